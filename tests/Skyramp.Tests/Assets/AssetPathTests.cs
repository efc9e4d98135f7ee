/*
 * Checks that an asset path cannot lead out of Assets/Game, by its text or by a link on disk, and
 * that prefabs referring to each other end in an error. The direct tests ask AssetPath.TryResolve
 * for the reason and AssetDatabase.Load for the exception; the last one goes through
 * ResourceUtility, where a refusal surfaces as a log line or a faulted task. Each test creates its
 * TestHost or ServiceFixture before resolving a path, and those that need files build a temporary
 * content root with a GUID in its name.
 */
using Skyramp.Engine;
using Skyramp.Framework;
using Skyramp.Game;

namespace Skyramp.Tests.Assets;

public class AssetPathTests
{
    /// <summary>
    /// The expected reason shows which check refused the path: "../Assets/Game/x.txt" fails on its
    /// start, while "Assets/Game/../../secret.txt" starts correctly and fails on "..". The
    /// backslash row expects the same reason, so backslashes must count as separators.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("Assets/Game/../../secret.txt", "\"..\"")]
    [InlineData("Assets/Game/Table/../../../../etc/passwd", "\"..\"")]
    [InlineData("../Assets/Game/x.txt", "start with")]
    [InlineData("/etc/passwd", "absolute")]
    [InlineData("C:/Windows/win.ini", "absolute")]
    [InlineData("Assets\\Game\\..\\..\\x", "\"..\"")]
    [InlineData("Assets/Game//x", "empty")]
    public void PathOutsideTheAssetRoot_IsRefused(string path, string reason)
    {
        using var t = new TestHost();
        Assert.False(AssetPath.TryResolve(path, out _, out var error));
        Assert.Contains(reason, error);
        var e = Assert.Throws<AssetLoadException>(() => AssetDatabase.Load(path, typeof(TextAsset)));
        Assert.Contains("refused", e.Message);
    }

    [Fact]
    public void LinkPointingOutOfTheContentFolder_IsRefused_ALinkInsideIsFollowed()
    {
        var root = Path.Combine(Path.GetTempPath(), "skyramp-links-" + Guid.NewGuid().ToString("N"));
        var outside = root + "-outside";
        Directory.CreateDirectory(Path.Combine(root, "Assets", "Game", "Real"));
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "secret");
        File.WriteAllText(Path.Combine(root, "Assets", "Game", "Real", "a.txt"), "inside");
        // Out and secret.txt leave the root, Alias stays inside it. None of the paths tried below
        // contains "..", so checking the text alone would accept them.
        Directory.CreateSymbolicLink(Path.Combine(root, "Assets", "Game", "Out"), outside);
        Directory.CreateSymbolicLink(Path.Combine(root, "Assets", "Game", "Alias"), Path.Combine(root, "Assets", "Game", "Real"));
        File.CreateSymbolicLink(Path.Combine(root, "Assets", "Game", "secret.txt"), Path.Combine(outside, "secret.txt"));
        try
        {
            using var t = new TestHost(configure: o => o.ContentRoot = root);
            Assert.False(AssetPath.TryResolve("Assets/Game/Out/secret.txt", out _, out var e1));
            Assert.Contains("link", e1);
            Assert.False(AssetPath.TryResolve("Assets/Game/secret.txt", out _, out _));
            Assert.Equal("inside", AssetDatabase.Load<TextAsset>("Assets/Game/Alias/a.txt").Text);
        }
        finally
        {
            // The recursive delete removes links without following them, so the outside folder
            // needs its own delete.
            Directory.Delete(root, true);
            Directory.Delete(outside, true);
        }
    }

    [Fact]
    public void PrefabsReferringToEachOther_FailWithAMessage_InsteadOfLoopingForEver()
    {
        var root = Path.Combine(Path.GetTempPath(), "skyramp-cycle-" + Guid.NewGuid().ToString("N"));
        var dir = Directory.CreateDirectory(Path.Combine(root, "Assets", "Game", "Fx")).FullName;
        const string a = "Assets/Game/Fx/A.prefab", b = "Assets/Game/Fx/B.prefab";
        // One root whose fxTemplate names the other prefab, so loading A needs B, which needs A
        // again.
        string Tree(string other) => "{\"format\": \"skyramp-objects\", \"version\": 1, \"roots\": [{\"id\": 1, \"name\": \"X\", \"components\": [" +
            "{\"id\": 2, \"type\": \"Skyramp.Game.ProbeEntity\", \"fields\": {\"fxTemplate\": {\"asset\": \"" + other + "\"}}}]}]}";
        File.WriteAllText(Path.Combine(dir, "A.prefab"), Tree(b));
        File.WriteAllText(Path.Combine(dir, "B.prefab"), Tree(a));
        try
        {
            using var t = new TestHost(configure: o => o.ContentRoot = root);
            var e = Assert.Throws<AssetLoadException>(() => AssetDatabase.Load(a, typeof(GameObject)));
            Assert.StartsWith(a + ": ", e.Message);
            Assert.Contains("refers to itself", e.Message);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void RefusedLoadThroughTheServices_IsLoggedWithThePathAndTheReason()
    {
        using var f = new ServiceFixture();
        bool called = false;
        // The utility puts "Assets/Game/" in front, as the logged path shows, so this passes the
        // start check and is refused for its "..".
        ResourceUtility.LoadAsset<TextAsset>("../../etc/passwd", _ => called = true);
        f.Step(3);
        Assert.False(called);
        var line = Assert.Single(ServiceFixture.LogLines("resource: cannot load 'Assets/Game/../../etc/passwd'"));
        Assert.Contains("refused", line);

        var bytes = ResourceUtility.LoadBytesAsync("../secret");
        f.Step(2);
        Assert.True(bytes.IsFaulted);
        // The task wraps the load error in an AggregateException, hence InnerException.
        Assert.Contains("refused", bytes.Exception!.InnerException!.Message);
    }
}
