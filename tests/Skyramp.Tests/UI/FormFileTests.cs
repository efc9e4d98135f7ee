/*
 * Checks that UI content read from files works like content made in code. The first test records
 * the layout of a code-built form, writes the same tree as a form file, takes the factory away and
 * opens the form again to compare layout and clicks. The second loads the gray material from a
 * good, a malformed and a missing file. Both point the host's ContentRoot at a folder prepared
 * before the fixture starts.
 */
using System.Numerics;
using Skyramp.Engine;
using Skyramp.Engine.UI;
using Skyramp.Framework;
using Skyramp.Game;

namespace Skyramp.Tests.UI;

public class FormFileTests
{
    [Fact]
    public void ACodeBuiltForm_WrittenAsAFormFile_OpensFromTheFileAndBehavesTheSame()
    {
        // Declared before the fixture and so disposed after it: the host has ended by the time its
        // content goes.
        using var shippedContent = new ShippedUIContent("skyramp-ui-content-");
        var content = shippedContent.Root;
        using var f = new FormFixture(o => o.ContentRoot = content);
        var path = AssetPathUtility.GetFormAssetPath("ScrollListTestForm");

        // Expected layout: the code-built form, opened normally.
        f.Forms.CodeForms.Register(path, ScrollListTestForm.Build);
        f.System.OpenForm(FormType.ScrollListTestForm, null, null);
        f.UntilOpen(FormType.ScrollListTestForm);
        var built = f.System.GetForm<ScrollListTestForm>(FormType.ScrollListTestForm)!;
        // Measured while the form is open, since the form is closed before the file is written.
        var expected = Rects(built.GameObject);
        f.System.CloseForm(FormType.ScrollListTestForm);
        f.T.Step(2);

        // The same tree as a file; without a factory the loader reads the file.
        var tree = ScrollListTestForm.Build();
        var bytes = ObjectTreeSerializer.WritePrefab(tree);
        // The tree was only needed for writing; destroying it leaves no second copy of the form
        // beside the one loaded later.
        EngineObject.Destroy(tree);
        var file = Path.Combine(content, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        // While a factory is registered for the path, the form would be built from code and the
        // file would not be tested.
        f.Forms.CodeForms.Unregister(path);
        f.T.Step(2);

        f.System.OpenForm(FormType.ScrollListTestForm, null, null);
        f.UntilOpen(FormType.ScrollListTestForm);
        f.T.Step(2);
        var loaded = f.System.GetForm<ScrollListTestForm>(FormType.ScrollListTestForm)!;
        var actual = Rects(loaded.GameObject);
        // The loop below looks only at expected names, so the count is what catches extra elements
        // in the loaded form.
        Assert.Equal(expected.Count, actual.Count);
        foreach (var (name, rect) in expected) Assert.Equal(rect, actual[name]);
        Assert.Equal(ScrollListTestForm.ItemCount, loaded.items.Count);
        Assert.Equal("RoundedRect", Path.GetFileNameWithoutExtension(loaded.playButton!.GetComponent<Image>()!.sprite!.TexturePath));
        Assert.True(loaded.playButton.GetComponent<Image>()!.sprite!.HasBorder);

        // Wiring made in code is not in the file: the form reconnects it when it opens.
        UITestKit.Click(f.T, UITestKit.ScreenCenter(loaded.playButton.RectTransform));
        Assert.Equal(1, loaded.PlayClicks);
        UITestKit.Click(f.T, UITestKit.ScreenCenter(loaded.items[2]));
        Assert.Equal(2, loaded.LastItemClicked);
    }

    [Theory]
    [InlineData("{ \"shader\": \"UI/Gray\" }", "UIGray", false)]
    [InlineData("{ \"shader\": ", "UIGray", true)] // malformed: reported, the built-in one is used
    [InlineData(null, "UIGray", true)]             // missing: reported, the built-in one is used
    public void GrayMaterial_LoadsFromItsFile_OrFallsBackWithAMessage(string? json, string name, bool reported)
    {
        var content = Path.Combine(Path.GetTempPath(), "skyramp-ui-mat-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(content, "Assets", "Game", "Material"));
        if (json != null) File.WriteAllText(Path.Combine(content, "Assets", "Game", "Material", "UIGray.mat"), json);
        try
        {
            using var f = new FormFixture(o => o.ContentRoot = content);
            bool done = false;
            // Sets done only after the load has finished. The task is started without waiting for
            // it, because the test itself has to step the frames in which the load completes.
            async Task Load()
            {
                await UIUtility.LoadGrayMaterialAsync();
                done = true;
            }
            Load().Forget();
            f.T.RunUntil(() => done, 30, "gray material");
            // The shader and name are the same in all three cases; only the logged message tells a
            // loaded material from the fallback.
            Assert.Equal(UIShader.Gray, UIUtility.grayMaterial!.Shader);
            Assert.Equal(name, UIUtility.grayMaterial.Name);
            Assert.Equal(reported, Log.Recent().Any(l => l.Contains("UIGray.mat")));
        }
        finally
        {
            // The fixture is scoped to the try block, so it has been disposed before the folder is
            // deleted.
            Directory.Delete(content, true);
        }
    }

    /// <summary>
    /// Maps each element, inactive ones included, to its world rectangle. Layout is run first so
    /// that the rectangles are current, and values are rounded to two decimals so that tiny float
    /// differences do not break the equality check.
    /// </summary>
    private static Dictionary<string, Rect> Rects(GameObject root)
    {
        var list = new List<RectTransform>();
        root.GetComponentsInChildren(list, includeInactive: true);
        UILayout.LayoutAll();
        var d = new Dictionary<string, Rect>();
        foreach (var rt in list)
        {
            var key = PathOf(rt, root.Transform);
            var r = rt.WorldRect;
            d[key] = new Rect(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));
        }
        return d;
    }

    /// <summary>
    /// Builds a key by walking up from the element and reversing the parts, for example
    /// "Element0#0/Label#1". The sibling index keeps equally named siblings apart; without it one
    /// would overwrite the other in the dictionary.
    /// </summary>
    private static string PathOf(Transform t, Transform root)
    {
        var parts = new List<string>();
        for (var x = t; x != null && x != root; x = x.Parent) parts.Add(x.Name + "#" + x.GetSiblingIndex());
        parts.Reverse();
        return string.Join('/', parts);
    }
}
