using System.Numerics;

namespace Skyramp.Engine;

public enum CameraClearFlags
{
    /// <summary>The sky gradient of <see cref="RenderSettings"/>.</summary>
    Skybox,
    SolidColor,
}

/// <summary>
/// A perspective camera looking along its transform's forward. Screen points are window pixels with the
/// origin at the top left (like <see cref="Input.MousePosition"/>), z being the distance in front of the
/// camera in metres. Viewport points are the same in 0..1 of the camera's pixel rectangle.
/// </summary>
public partial class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Width over height of the portrait column the game is laid out for.</summary>
    public const float PortraitAspect = 9f / 16f;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClipPlane = 0.3f;
    public float FarClipPlane = 1000f;

    /// <summary>Normalised viewport inside the game area, origin at the top left.</summary>
    public Rect Rect = new(0, 0, 1, 1);

    /// <summary>Cameras are drawn in increasing depth; the lowest enabled one is the main camera when none is tagged.</summary>
    public float Depth;

    /// <summary>Layers drawn by this camera, one bit per layer (all by default).</summary>
    public int CullingMask = -1;

    public CameraClearFlags ClearFlags = CameraClearFlags.Skybox;
    public Color ClearColor = new(0.80f, 0.89f, 0.98f);

    /// <summary>On a window wider than 9:16 the game area is the centred portrait column (a background beside it).</summary>
    public bool KeepPortrait = true;

    /// <summary>A full-screen effect applied to this camera's image (for example <see cref="Material.CreateDirectionalBlur"/>).
    /// A blur whose "_BlurWidth" is 0 costs nothing.</summary>
    [NonSerialized] public Material? PostEffect;

    /// <summary>The camera tagged "MainCamera" (or else the enabled camera with the lowest depth).</summary>
    public static Camera? Main
    {
        get
        {
            var list = RenderRegistry.Cameras;
            Camera? best = null;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.CompareTag(MainCameraTag)) return c;
                if (best == null || c.Depth < best.Depth) best = c;
            }
            return best;
        }
    }

    protected override void OnEnable() => RenderRegistry.Cameras.Add(this);
    protected override void OnDisable() => RenderRegistry.Cameras.Remove(this);

    // ---- the area drawn into ----

    /// <summary>The area the game is laid out in: the whole window, or the centred 9:16 column of a wide one.</summary>
    public static Rect GameArea(int screenWidth, int screenHeight, bool keepPortrait = true)
    {
        if (keepPortrait && screenHeight > 0 && screenWidth > screenHeight * PortraitAspect + 0.5f)
        {
            float w = MathF.Round(screenHeight * PortraitAspect);
            return new Rect(MathF.Floor((screenWidth - w) * 0.5f), 0, w, screenHeight);
        }
        return new Rect(0, 0, screenWidth, screenHeight);
    }

    /// <summary>The pixel rectangle drawn into on the current screen.</summary>
    public Rect PixelRect => PixelRectFor(Screen.Width, Screen.Height);

    public Rect PixelRectFor(int screenWidth, int screenHeight)
    {
        var area = GameArea(screenWidth, screenHeight, KeepPortrait);
        float x0 = Mathf.Clamp01(Rect.X), y0 = Mathf.Clamp01(Rect.Y);
        float x1 = Mathf.Clamp01(Rect.X + Rect.Width), y1 = Mathf.Clamp01(Rect.Y + Rect.Height);
        return new Rect(
            MathF.Round(area.X + x0 * area.Width), MathF.Round(area.Y + y0 * area.Height),
            MathF.Round((x1 - x0) * area.Width), MathF.Round((y1 - y0) * area.Height));
    }

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
    }

    // ---- matrices (System.Numerics, row vectors) ----

    /// <summary>World to camera space: +X right, +Y up, +Z forward.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var m = CameraToWorldMatrix;
            return Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>Camera space to world (position and rotation only; scale is ignored).</summary>
    public Matrix4x4 CameraToWorldMatrix => Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    private float TanHalfFov => MathF.Tan(Mathf.Clamp(FieldOfView, 1f, 179f) * 0.5f * Mathf.Deg2Rad);

    // ---- conversions ----

    /// <summary>World point to viewport: x, y in 0..1 of the pixel rectangle (top left origin), z the depth in metres.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, WorldToCameraMatrix);
        float t = TanHalfFov;
        float z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
        float ndcX = v.X / (z * t * Aspect);
        float ndcY = v.Y / (z * t);
        return new Vector3(ndcX * 0.5f + 0.5f, 0.5f - ndcY * 0.5f, v.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.Width > 0 ? (screen.X - r.X) / r.Width : 0, r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0, screen.Z);
    }

    /// <summary>World point to screen pixels (top left origin); z is the depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>The world point at depth z (metres in front of the camera) behind a viewport point.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float t = TanHalfFov;
        float ndcX = viewport.X * 2f - 1f;
        float ndcY = 1f - viewport.Y * 2f;
        var v = new Vector3(ndcX * t * Aspect * viewport.Z, ndcY * t * viewport.Z, viewport.Z);
        return Vector3.Transform(v, CameraToWorldMatrix);
    }

    /// <summary>The world point at depth z behind a screen point (pixels, top left origin).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The ray from the near plane through a screen point (pixels, top left origin).</summary>
    public Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(ScreenToViewportPoint(new Vector3(screen, 0)));

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var near = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, NearClipPlane));
        return new Ray(near, near - Transform.Position);
    }

    // ---- for the renderer ----

    /// <summary>The view matrix for the graphics API (camera looking down its -Z, right-handed).</summary>
    internal Matrix4x4 GlViewMatrix() => WorldToCameraMatrix * Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>An OpenGL perspective projection for the given aspect (row-vector form).</summary>
    internal Matrix4x4 GlProjectionMatrix(float aspect)
    {
        float f = 1f / TanHalfFov;
        float n = MathF.Max(NearClipPlane, 1e-3f), fa = MathF.Max(FarClipPlane, n + 0.01f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (fa + n) / (n - fa), -1,
            0, 0, 2 * fa * n / (n - fa), 0);
    }

    /// <summary>True when a sphere may be seen (a cheap frustum test in camera space).</summary>
    internal static bool SphereVisible(in Matrix4x4 worldToCamera, Vector3 centre, float radius, float tanHalfY, float tanHalfX, float near, float far)
    {
        var v = Vector3.Transform(centre, worldToCamera);
        if (v.Z + radius < near || v.Z - radius > far) return false;
        // Planes through the eye: |x| <= z * tanX, expanded by the sphere radius along each plane's normal.
        float kx = MathF.Sqrt(1 + tanHalfX * tanHalfX), ky = MathF.Sqrt(1 + tanHalfY * tanHalfY);
        if (MathF.Abs(v.X) - v.Z * tanHalfX > radius * kx) return false;
        if (MathF.Abs(v.Y) - v.Z * tanHalfY > radius * ky) return false;
        return true;
    }

    internal float TanHalfFieldOfView => TanHalfFov;
}
