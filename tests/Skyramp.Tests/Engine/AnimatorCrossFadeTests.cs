/*
 * Switches an animator between two clips that hold a child part at heights 0 and 2, with and
 * without a fade, and reads the part's pose at the start, halfway and after the end.
 */
using System.Numerics;
using Skyramp.Engine;

namespace Skyramp.Tests.Engine;

/// <summary>The animator's cross-fade between states: from the pose the transform had to the new clip, over the fade time.</summary>
public class AnimatorCrossFadeTests
{
    /// <summary>
    /// A single key makes the clip a constant pose. The rotation is y * 10 degrees about Y, so
    /// height 2 comes with the 20 degrees checked at the end.
    /// </summary>
    private static AnimatorState Hold(string name, float y) => new()
    {
        name = name,
        clip = new AnimationClip
        {
            name = name,
            length = 1f,
            loop = true,
            tracks = { new TransformTrack { path = "Part", keys = { new TransformKey(0, new Vector3(0, y, 0), new Vector3(0, y * 10, 0), Vector3.One) } } },
        },
    };

    [Theory]
    [InlineData(0f, 2f, 2f)]
    [InlineData(0.5f, 0f, 1f)]
    public void Play_FadesFromTheCurrentPose_OrSnapsWithoutAFade(float fade, float yAtStart, float yHalfway)
    {
        using var t = new TestHost();
        var root = new GameObject("Model");
        // Kept inactive while the states, default state and fade time are filled in, so the
        // animator first runs with all of them set.
        root.SetActive(false);
        var part = new GameObject("Part");
        part.Transform.SetParent(root.Transform, false);
        var animator = root.AddComponent<Animator>();
        animator.states.Add(Hold("low", 0f));
        animator.states.Add(Hold("high", 2f));
        animator.defaultState = "low";
        animator.crossFadeDuration = fade;
        root.SetActive(true);
        t.Step();
        Assert.Equal(0f, part.Transform.LocalPosition.Y, 3);

        animator.Play("high");
        // Read before any step: without a fade, Play itself must already have applied the new
        // pose.
        Assert.Equal(yAtStart, part.Transform.LocalPosition.Y, 3);
        t.StepSeconds(fade / 2);
        if (fade > 0) Assert.Equal(yHalfway, part.Transform.LocalPosition.Y, 1);
        t.StepSeconds(fade / 2 + 0.1f);
        Assert.Equal(2f, part.Transform.LocalPosition.Y, 3);
        Assert.Equal(20f, MathX.ToEuler(part.Transform.LocalRotation).Y, 1);
    }
}
