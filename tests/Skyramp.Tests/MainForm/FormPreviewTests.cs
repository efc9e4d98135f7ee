/*
 * Follows the --form option from parsing to an open form: the name lands in the extra options, is
 * matched to a form type, and the preview opens that form once start-up allows.
 */
using Skyramp.Engine;
using Skyramp.Framework;
using Skyramp.Game;

namespace Skyramp.Tests.MainFormTests;

public class FormPreviewTests
{
    [Fact]
    public void FormOption_NamesAFormByItsAsset_AndOpensItOverTheGame()
    {
        var o = Skyramp.CommandLine.Parse(new[] { "--form", "MainForm" });
        Assert.Equal("MainForm", o.Extra["form"]);
        Assert.Throws<Skyramp.CommandLineException>(() => Skyramp.CommandLine.Parse(new[] { "--form" }));
        // The lookup ignores case, and an unknown name gives -1.
        Assert.Equal(FormType.MainForm, FormPreviewMode.FindFormType("mainform"));
        Assert.Equal(-1, FormPreviewMode.FindFormType("NoSuchForm"));

        using var t = new TestHost(boot: true);
        FormPreviewMode.Start("MainForm");
        t.RunUntil(() => UIUtility.IsFormOpened(FormType.MainForm), 600, "MainForm open");
        Assert.Contains(Log.Recent(), l => l.Contains("form preview: MainForm is open"));
    }
}
