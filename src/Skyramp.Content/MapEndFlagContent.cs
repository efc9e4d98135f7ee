/*
 * Builds the end flag as a small object tree in a throwaway World and serializes it to one prefab
 * file. The root carries EndFlagEntity, and its three children are the pole, the cloth and the
 * confetti emitter, each placed in the root's local space. The emitter is handed to the entity
 * through showFx before the tree is written, so the link is part of what gets serialized.
 */
using System.Numerics;
using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Content;

/// <summary>
/// Writes the end flag entity ("Entity/EndFlag.prefab"): a pole with a chequered flag and a burst of confetti
/// that plays when the flag is shown beside the resting car.
/// </summary>
public sealed class MapEndFlagContent : IContentGenerator
{
    public const string PrefabPath = "Assets/Game/Entity/EndFlag.prefab";

    public void Write(string root)
    {
        var world = new World();
        var files = new ContentFiles(root);
        var flag = new GameObject("EndFlag", world);
        var logic = flag.AddComponent<EndFlagEntity>();

        var pole = new GameObject("Pole", world);
        pole.Transform.SetParent(flag.Transform, false);
        // Half of the pole's 4.4 m height, so a cylinder centred on its origin stands with its
        // foot at the flag's y = 0.
        pole.Transform.LocalPosition = new Vector3(0, 2.2f, 0);
        pole.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Cylinder(0.08f, 4.4f, 8, 1, smooth: true, name: "EndFlagPole");
        pole.AddComponent<MeshRenderer>().SharedMaterial = new Material { Name = "EndFlagPole", Color = Color.FromHex("#F7F3EA") };

        var tiles = new List<Mesh>();
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 4; x++)
            {
                // Tiles alternate by the parity of x + y: (0,0) is dark, (1,0) white, (1,1) dark.
                // The colours are painted into the meshes, so the combined cloth needs only one
                // white material.
                var t = MeshBuilder.Paint(MeshBuilder.Box(new Vector3(0.05f, 0.4f, 0.4f), 1), (x + y) % 2 == 0 ? Color.FromHex("#2B2B33") : Color.White);
                // Tile centres are 0.4 m apart and start half a tile in, so the cloth spans 0 to
                // 1.2 m in y and 0 to 1.6 m in z.
                tiles.Add(MeshBuilder.Transform(t, Matrix4x4.CreateTranslation(0, 0.2f + 0.4f * y, 0.2f + 0.4f * x)));
            }
        var cloth = new GameObject("Cloth", world);
        cloth.Transform.SetParent(flag.Transform, false);
        // The z offset equals the pole's radius, so the cloth begins at its surface; the top edge
        // is at 3.1 + 1.2 = 4.3 m, just under the pole's tip.
        cloth.Transform.LocalPosition = new Vector3(0, 3.1f, 0.08f);
        cloth.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Combine("EndFlagCloth", tiles.ToArray());
        cloth.AddComponent<MeshRenderer>().SharedMaterial = new Material { Name = "EndFlagCloth", Color = Color.White, FlatShading = true };

        var fx = new GameObject("ShowFx", world);
        fx.Transform.SetParent(flag.Transform, false);
        fx.Transform.LocalPosition = new Vector3(0, 4.4f, 0);
        fx.Transform.LocalRotation = MathX.Euler(-90, 0, 0);
        var ps = fx.AddComponent<ParticleSystem>();
        // Runs before the settings below, so they win over whatever this preset assigns.
        ParticleFx.OneShot(ps, 1.5f, 90);
        ps.Main.StartLifetime = new FloatRange(1.2f, 2.2f);
        ps.Main.StartSpeed = new FloatRange(5f, 10f);
        ps.Main.StartSize = new FloatRange(0.18f, 0.35f);
        ps.Main.StartColor = new ColorRange(Color.FromHex("#FFC93C"), Color.FromHex("#F25C54"));
        ps.Main.GravityModifier = 0.4f;
        ps.Main.MaxParticles = 160;
        ps.Shape.Shape = ParticleShape.Cone;
        ps.Shape.Angle = 40;
        ps.Shape.Radius = 0.3f;
        ps.ColorOverLifetime.Enabled = true;
        // Opaque for three quarters of the lifetime, then fading out: a piece that lives 2 s
        // starts to fade at 1.5 s.
        ps.ColorOverLifetime.Color = new Gradient(new GradientKey(0, Color.White), new GradientKey(0.75f, Color.White), new GradientKey(1, Color.White.WithAlpha(0)));
        logic.showFx = ps;

        files.Write(PrefabPath, ObjectTreeSerializer.WritePrefab(flag));
    }
}
