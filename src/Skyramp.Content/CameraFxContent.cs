using System.Numerics;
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
        lines.Transform.LocalPosition = new Vector3(0, 0.8f, -4f);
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

/// <summary>
/// A map's fly-over: a camera path from high above the end area along the landing field and the kicker up to
/// behind the car on its start, three cameras riding it (wide, low, then close), and a look-at cart running
/// from the end area down the field and up the ramp to the start point.
/// </summary>
public static class PanoramaContent
{
    public static void Attach(GameObject camRoot, MapCamera mapCamera, float startZ, float startHeight, float mapLength, float endAreaLength)
    {
        var root = new GameObject("Panorama", camRoot.World) { Layer = camRoot.Layer };
        root.Transform.SetParent(camRoot.Transform, false);
        var controller = root.AddComponent<PanoramaCameraController>();
        mapCamera.panoramaCameraController = controller;

        float endZ = mapLength + endAreaLength * 0.5f;
        var camPath = Path(root, "PanoramaCameraPath", new[]
        {
            new Vector3(-28f, 26f, endZ + 55f),
            new Vector3(-38f, 30f, mapLength * 0.6f),
            new Vector3(-30f, 20f, 15f),
            new Vector3(-14f, startHeight + 9f, startZ * 0.45f),
            new Vector3(-3f, startHeight + 4.5f, startZ - 11f),
        });
        controller.virtualCameraSmoothPath = camPath;

        var cartPath = Path(root, "PanoramaTargetPath", new[]
        {
            new Vector3(0, 1f, endZ),
            new Vector3(0, 1f, mapLength * 0.5f),
            new Vector3(0, 2f, 0f),
            new Vector3(0, startHeight * 0.55f, startZ * 0.5f),
            new Vector3(0, startHeight + 1f, startZ),
        });
        var cartGo = new GameObject("PanoramaLookAtCart", camRoot.World) { Layer = camRoot.Layer };
        cartGo.Transform.SetParent(root.Transform, false);
        var cart = cartGo.AddComponent<DollyCart>();
        cart.Path = cartPath;
        cart.PositionUnits = PathPositionUnits.Normalized;
        cart.Orient = false;
        controller.panoramaCameraLookAtPointDollyCart = cart;

        // Where each camera takes over, as a share of the camera path: up to there it is in front.
        float length = camPath.PathLength;
        (string name, float fov, Vector3 offset, float until)[] cameras =
        {
            ("CM Panorama Wide", 58f, Vector3.Zero, 0.35f),
            ("CM Panorama Low", 50f, new Vector3(6f, -3f, 0f), 0.7f),
            ("CM Panorama Close", 55f, new Vector3(2f, -1f, 0f), 1f),
        };
        foreach (var (name, fov, offset, until) in cameras)
        {
            var go = new GameObject(name, camRoot.World) { Layer = camRoot.Layer };
            go.Transform.SetParent(root.Transform, false);
            var cam = go.AddComponent<VirtualCamera>();
            cam.Priority = MapCamera.LowestVirtualCameraPriority;
            cam.Body = CameraBody.TrackedDolly;
            cam.Path = camPath;
            cam.PositionUnits = PathPositionUnits.Distance;
            cam.PathPosition = until * length;
            cam.PathOffset = offset;
            cam.FieldOfView = fov;
            cam.AimDamping = 0.05f;
            controller.panoramaVirtualCameras.Add(cam);
        }
    }

    private static SmoothPath Path(GameObject parent, string name, Vector3[] points)
    {
        var go = new GameObject(name, parent.World) { Layer = parent.Layer };
        go.Transform.SetParent(parent.Transform, false);
        var path = go.AddComponent<SmoothPath>();
        path.Waypoints = points.Select(p => new PathWaypoint(p)).ToArray();
        return path;
    }
}
