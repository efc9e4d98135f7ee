using System.Text;
using Skyramp.Content;
using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Tests.Assets;

/// <summary>Scene loads spread over frames (as in a window, on a virtual frame clock) and copies of prefab templates.</summary>
public class SpreadLoadTests
{
    /// <summary>A frame clock that moves on <paramref name="msPerReading"/> each time it is read: a few pieces of work use up a frame's share.</summary>
    private static void SpreadOnVirtualClock(double msPerReading)
    {
        double now = 0;
        FrameBudget.Clock = () => now += msPerReading;
    }

    // Headless frames take microseconds: while the helper thread parses, frames go by by the thousand.
    private const int ParseFrames = 1_000_000;

    /// <summary>Loads Map1 through the scene service; returns the progress reported and the loaded scene as written out.</summary>
    private static (List<float> progress, bool wokeEarly, string written) LoadMap1(bool spread)
    {
        using var f = new ServiceFixture();
        if (spread) SpreadOnVirtualClock(2.0);
        // The physics stands still: whether a step falls between the map's activation and the check depends on
        // how many frames the helper thread's parse took, and a step settles the stacked crates by microns.
        Time.TimeScale = 0f;
        var progress = new List<float>();
        int renderersBefore = RenderRegistry.Renderers.Count;
        bool wokeEarly = false;
        var load = SceneUtility.LoadSceneAsync("Map1", p =>
        {
            progress.Add(p);
            if (p < 1f && RenderRegistry.Renderers.Count != renderersBefore) wokeEarly = true;
        });
        f.RunUntil(() => load.IsCompleted, ParseFrames, "map load");
        Assert.True(load.IsCompletedSuccessfully, load.Exception?.ToString());
        Assert.True(RenderRegistry.Renderers.Count > renderersBefore);
        var roots = f.Scenes.GetScene("Assets/Game/Scene/Map1.scene")!.RootObjects.ToList();
        Time.TimeScale = 1f;
        return (progress, wokeEarly, Encoding.UTF8.GetString(ObjectTreeSerializer.WriteScene(roots)));
    }

    [Fact]
    public void MapScene_SpreadOverFrames_ShowsRisingProgress_WakesNothingEarly_AndBuildsWhatOneGoBuilds()
    {
        var (progress, wokeEarly, spread) = LoadMap1(spread: true);
        Assert.True(progress.Count > 50, $"the load reported {progress.Count} times: it was not spread");
        Assert.Equal(1f, progress[^1]);
        Assert.Contains(0.5f, progress);
        for (int i = 1; i < progress.Count; i++) Assert.True(progress[i] >= progress[i - 1], $"progress went back at {i}: {progress[i - 1]} -> {progress[i]}");
        Assert.False(wokeEarly, "a renderer of the map was enabled before the whole map was built");

        // Headless runs load in one go (two frames): the same objects with the same fields.
        var (oneGoProgress, _, oneGo) = LoadMap1(spread: false);
        Assert.Equal(new[] { 0.5f, 1f }, oneGoProgress);
        Assert.Equal(oneGo, spread);
    }

    [Fact]
    public void MalformedScene_ParsedOnTheHelperThread_FailsNamingTheFileAndThePlace()
    {
        var root = Path.Combine(Path.GetTempPath(), "skyramp-spread-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Assets", "Game", "Scene"));
        File.WriteAllText(Path.Combine(root, "Assets", "Game", "Scene", "Broken.scene"), "{\"format\": \"skyramp-objects\",\n \"roots\": [ {\"id\": 1,, } ]}");
        try
        {
            using var f = new ServiceFixture(o => o.ContentRoot = root);
            SpreadOnVirtualClock(2.0);
            var load = SceneUtility.LoadSceneAsync("Broken");
            f.RunUntil(() => load.IsCompleted, ParseFrames, "failed load");
            Assert.True(load.IsFaulted);
            var line = Assert.Single(ServiceFixture.LogLines("scene: cannot load 'Assets/Game/Scene/Broken.scene'"));
            Assert.Contains("line 2", line);
            Assert.Contains("malformed JSON", line);
            Assert.False(f.Scenes.SceneIsLoading("Assets/Game/Scene/Broken.scene"));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void CopiesOfATemplate_AreAlike_AndAChangeToOneReachesNeitherTheTemplateNorTheNextCopy()
    {
        using var t = new TestHost();
        var template = AssetDatabase.Load<GameObject>(AssetsProbeGenerator.EntityPath);
        var first = GameObject.Instantiate(template);
        var written = ObjectTreeSerializer.WritePrefab(first);
        var part = first.GetComponentInChildren<ProbePart>(includeInactive: true)!;
        part.size = 99f;
        first.Transform.Find("Body")!.LocalPosition += new System.Numerics.Vector3(5, 0, 0);

        var second = GameObject.Instantiate(template);
        Assert.Equal(Encoding.UTF8.GetString(written), Encoding.UTF8.GetString(ObjectTreeSerializer.WritePrefab(second)));
        Assert.NotSame(first.GetComponent<ProbeEntity>()!.body, second.GetComponent<ProbeEntity>()!.body);
        Assert.Same(first.GetComponent<ProbeEntity>()!.sharedMesh, second.GetComponent<ProbeEntity>()!.sharedMesh);
        Assert.NotEqual(99f, template.GetComponentInChildren<ProbePart>(includeInactive: true)!.size);
    }
}
