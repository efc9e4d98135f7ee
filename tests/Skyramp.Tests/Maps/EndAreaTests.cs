/*
 * Builds the objects of the end area by hand and checks two behaviours: the particle effects that
 * start when the car enters a box, and the arrow that fades, turns and faces the camera. Objects
 * are put together while inactive and switched on only when their fields are set, because the
 * components' start-up code may read them. After that the tests move the car or place the camera,
 * run frames and read the result.
 */
using System.Numerics;
using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Tests;

public class EndAreaTests
{
    [Fact]
    public void EndEffects_PlayOnceWhenTheCarArrives_ClearWhenItLeaves_AndPlayAgainOnlyAfterReset()
    {
        using var test = new TestHost();
        // The test moves objects through their transforms, and this lets the physics queries see
        // the new positions.
        Skyramp.Engine.Physics.AutoSyncTransforms = true;
        var root = new GameObject("EndStageFx");
        root.SetActive(false);
        var trigger = root.AddComponent<EndStageFxTrigger>();
        var box = root.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(10, 4, 10);
        trigger.checkBoxCollider = box;
        var fxGo = new GameObject("Confetti");
        fxGo.Transform.SetParent(root.Transform, false);
        var fx = fxGo.AddComponent<ParticleSystem>();
        // Without this the effect could start by itself, and IsPlaying would no longer show what
        // the trigger did.
        fx.Main.PlayOnAwake = false;
        trigger.fxs.Add(fx);
        root.SetActive(true);
        Assert.False(box.Enabled); // only a shape

        var car = new GameObject("CarTrigger") { Layer = GameLayer.CarTrigger };
        var sphere = car.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        car.AddComponent<Rigidbody>().IsKinematic = true; // the car's trigger rides on its body
        car.Transform.Position = new Vector3(0, 0, -40);
        // Stays at the origin, in the middle of the box, but on another layer, so the trigger has
        // to tell the car by its layer.
        var other = new GameObject("Crate") { Layer = GameLayer.ObstacleGroup };
        other.AddComponent<BoxCollider>();
        test.Step(2);
        Assert.False(fx.IsPlaying); // a crate inside the box is not the car

        // Moves the car and runs three frames, so the trigger has time to notice the change before
        // the next check.
        void At(float z)
        {
            car.Transform.Position = new Vector3(0, 0, z);
            test.Step(3);
        }
        At(0);
        var buf = new Collider[4];
        // Confirms the setup itself, so that a failure below points at the trigger. The query
        // takes half extents, 5 for a box 10 wide, and must include trigger colliders because the
        // car's sphere is one. The mask leaves out the crate, hence 1.
        Assert.Equal(1, Skyramp.Engine.Physics.OverlapBoxNonAlloc(Vector3.Zero, new Vector3(5), buf, Quaternion.Identity, GameLayerMask.CarTrigger, QueryTriggerInteraction.Collide));
        Assert.True(trigger.FxPlaying);
        Assert.True(fx.IsPlaying);
        Assert.True(trigger.FxPlaying);
        At(-40);
        Assert.False(fx.IsPlaying);
        // FxPlaying is a latch for the run, not the state of the particles. It stays set after the
        // car has left, which keeps the second arrival from starting the effects, until
        // ResetObject clears it.
        Assert.True(trigger.FxPlaying);
        At(0);
        Assert.False(fx.IsPlaying); // not again in this run
        trigger.ResetObject();
        Assert.False(trigger.FxPlaying);
        test.Step(2);
        Assert.True(fx.IsPlaying); // after the reset the car in the box starts them again
        foreach (var go in new[] { root, car, other }) EngineObject.DestroyImmediate(go);
    }

    /// <summary>
    /// The rows fit a linear fade from 20 to 40 units, held at 0 and 1 outside it: at 30 the alpha
    /// is (30 - 20) / 20 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f)]
    [InlineData(20f, 0f)]
    [InlineData(30f, 0.5f)]
    [InlineData(40f, 1f)]
    [InlineData(60f, 1f)]
    public void Arrow_FadesWithTheCameraDistance(float distance, float alpha)
    {
        using var test = new TestHost();
        var cameraRoot = new GameObject("MapCamera");
        cameraRoot.SetActive(false);
        var mapCamera = cameraRoot.AddComponent<MapCamera>();
        var cam = new GameObject("Main Camera");
        cam.Transform.SetParent(cameraRoot.Transform, false);
        mapCamera.mainCamera = cam.AddComponent<Camera>();
        cameraRoot.SetActive(true);
        // The arrow stays at the origin, so this offset is the distance between the two.
        cam.Transform.Position = new Vector3(0, 0, -distance);

        var arrowRoot = new GameObject("EndStageArrow");
        arrowRoot.SetActive(false);
        var arrow = arrowRoot.AddComponent<EndStageArrow>();
        var spin = new GameObject("Spin");
        spin.Transform.SetParent(arrowRoot.Transform, false);
        spin.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(Vector3.One);
        var renderer = spin.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material { Tint = new Color(1, 0.5f, 0.2f) };
        var face = new GameObject("Face");
        face.Transform.SetParent(arrowRoot.Transform, false);
        var text = face.AddComponent<TextMesh>();
        text.Color = new Color(1, 1, 0);
        var sprite = face.AddComponent<SpriteRenderer>();
        arrow.baseTransform = spin.Transform;
        arrow.baseMeshRenderer = renderer;
        arrow.lookToCameraRoot = face.Transform;
        arrow.jumpHereText = text;
        arrow.arrowSpriteRenderer = sprite;
        arrowRoot.SetActive(true);
        test.Step();

        Assert.Equal(alpha, text.Color.A, 3);
        // Only alpha may change. The green parts, 1 for the text and 0.5 for the tint, must come
        // through the fade untouched.
        Assert.Equal(1f, text.Color.G, 3);
        Assert.Equal(alpha, sprite.Color.A, 3);
        var tint = renderer.Material!.GetColor(ShaderPropertyID.Tint);
        Assert.Equal(alpha, tint.A, 3);
        Assert.Equal(0.5f, tint.G, 3);
        // The face takes the camera's own forward direction, so its text is not seen from behind.
        Assert.Equal(cam.Transform.Forward.Z, face.Transform.Forward.Z, 3);
        // 180 degrees a second about its own up axis.
        var before = spin.Transform.Forward;
        test.StepSeconds(0.5f);
        // Half a second gives 90 degrees, where the dot product is 0. The margin of 0.05 allows
        // for a turn slightly short of that.
        Assert.True(Vector3.Dot(before, spin.Transform.Forward) < 0.05f);
        // The camera leaves the renderer's lists with its object.
        EngineObject.DestroyImmediate(cameraRoot);
        EngineObject.DestroyImmediate(arrowRoot);
    }
}
