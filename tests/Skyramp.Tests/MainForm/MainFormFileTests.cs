/*
 * Proves that the main form works when loaded from a serialized file instead of being built by
 * code. The form is built once, written under the content root and destroyed; its code
 * registration is removed and the form is opened by type. The test then checks references, the
 * slide-in and the settings fan.
 */
using System.Numerics;
using Skyramp.Engine;
using Skyramp.Engine.UI;
using Skyramp.Framework;
using Skyramp.Game;
using Skyramp.Tests.UI;

namespace Skyramp.Tests.MainFormTests;

public class MainFormFileTests
{
    [Fact]
    public void TheMainForm_WrittenAsAFormFile_OpensFromTheFile_WithItsReferencesAndWiring()
    {
        using var shippedContent = new ShippedUIContent("skyramp-main-content-");
        var content = shippedContent.Root;
        using var f = new FormFixture(o => o.ContentRoot = content);
        var path = AssetPathUtility.GetFormAssetPath("MainForm");
        var tree = MainFormBuilder.Build();
        // Serialized before the tree is destroyed, so the form opened later shares no objects with
        // this one.
        var bytes = ObjectTreeSerializer.WritePrefab(tree);
        EngineObject.Destroy(tree);
        var file = Path.Combine(content, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        // Without this the path would still lead to the form built by code, and the test could
        // pass without reading the file.
        f.Forms.CodeForms.Unregister(path);
        f.T.Step(2);

        f.System.OpenForm(FormType.MainForm, null, null);
        f.T.Step(10);
        Assert.True(f.System.IsFormOpened(FormType.MainForm), string.Join("\n", Log.Recent().TakeLast(8)));
        var form = f.System.GetForm<MainForm>(FormType.MainForm)!;
        Assert.Equal(3, form.allUpgradePanels.Count);
        Assert.Equal(new[] { PlayerProperty.Engine, PlayerProperty.Boost, PlayerProperty.Bonus }, form.allUpgradePanels.Select(p => p.playerProperty));
        Assert.Equal(5, form.allStaticElements.Count);
        var engine = form.allUpgradePanels[0];
        Assert.NotNull(engine.highlightBgSprite);
        Assert.True(engine.allGraphics.Count > 4);
        Assert.Equal(6, engine.upgradeFx!.sparks.Count);
        // The reference must point into the loaded panel's own tree.
        Assert.True(engine.contentRoot!.IsChildOf(engine.Transform));

        // The slide-in still runs from the saved points, and the settings fan still answers a click.
        f.T.StepSeconds(1.1f);
        Assert.True(Vector3.Distance(form.bottomPanelTransform!.Position, form.bottomPanelInsidePoint!.Position) < 0.5f);
        var setting = form.allStaticElements.OfType<SettingButton>().Single();
        UITestKit.Click(f.T, UITestKit.ScreenCenter(setting.settingButton!.RectTransform));
        f.T.StepSeconds(0.6f);
        Assert.True(setting.IsExpand);
        Assert.True(Vector3.Distance(setting.soundButton!.Transform.Position, setting.soundButtonOutPoint!.Position) < 0.5f);
    }
}
