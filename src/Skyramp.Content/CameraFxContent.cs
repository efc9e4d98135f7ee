using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Content;

/// <summary>
/// The main camera of a map under its rig: the rig (which the camera brain places) shakes its child "Shake Root",
/// which carries the camera itself and its screen blur (off until a fade-in).
/// </summary>
public static class CameraFxContent
{
    public static Camera MainCamera(GameObject rig, MapCamera mapCamera)
    {
        var root = new GameObject("Shake Root", rig.World) { Layer = rig.Layer, Tag = Camera.MainCameraTag };
        root.Transform.SetParent(rig.Transform, false);
        var camera = root.AddComponent<Camera>();
        var blur = root.AddComponent<CameraBlur>();
        blur.Enabled = false;
        mapCamera.cameraBlur = blur;
        var shake = rig.AddComponent<CameraShake>();
        shake.shakeRoot = root.Transform;
        return camera;
    }
}

/// <summary>
/// Writes the speed-line effect entity ("Entity/Suduxian.prefab"): white streaks thrown back from a ring round
/// the car's path, moving with the effect, which sits behind the fast car facing back along its motion.
/// </summary>
public sealed class SpeedLineContent : IContentGenerator
{
    public const string PrefabPath = "Assets/Game/Entity/" + SpeedLineSystem.EffectEntityAsset + ".prefab";

    public void Write(string root)
    {
        var world = new World();
        var entity = new GameObject(SpeedLineSystem.EffectEntityAsset, world);
        var logic = entity.AddComponent<SpeedLineFxEntity>();
        var lines = new GameObject("Lines", world);
        lines.Transform.SetParent(entity.Transform, false);
        // Emitted a little ahead of the effect (toward the car) so the streaks start beside it.
        lines.Transform.LocalPosition = new System.Numerics.Vector3(0, 0.8f, -4f);
        var ps = lines.AddComponent<ParticleSystem>();
        ps.SharedMaterial = new Material { Name = "SpeedLines", Shader = ShaderNames.ParticlesAdditive };
        ps.Main.PlayOnAwake = false;
        ps.Main.SimulationSpace = ParticleSimulationSpace.Local;
        ps.Main.StartLifetime = new FloatRange(0.25f, 0.45f);
        ps.Main.StartSpeed = new FloatRange(18f, 28f);
        ps.Main.StartSize = new FloatRange(0.05f, 0.1f);
        ps.Main.StartColor = new ColorRange(Color.White.WithAlpha(0.8f), new Color(0.85f, 0.93f, 1f, 0.5f));
        ps.Main.MaxParticles = 160;
        ps.Emission.RateOverTime = 260;
        ps.Shape.Shape = ParticleShape.Cone;
        ps.Shape.Angle = 4;
        ps.Shape.Radius = 2.4f;
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = new Gradient(new GradientKey(0, Color.White.WithAlpha(0)), new GradientKey(0.2f, Color.White), new GradientKey(1, Color.White.WithAlpha(0)));
        logic.particle = ps;
        new ContentFiles(root).Write(PrefabPath, ObjectTreeSerializer.WritePrefab(entity));
    }
}
