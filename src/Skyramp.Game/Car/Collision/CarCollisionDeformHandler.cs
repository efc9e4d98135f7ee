/*
 * While attached, reacts to car collision events by moving mesh vertices of the car's deformable
 * parts in place. Attach copies each mesh's vertices and normals into buffers kept on the car, and
 * detach writes them back, so both walk the same filter list by index. In between, the collision
 * handler turns away slow or too frequent hits, collects the contact points and pushes nearby
 * vertices in world space before returning them to mesh space. Parts in the dropped set of
 * CarCollisionDropHandler are left alone.
 */
using System.Numerics;
using Skyramp.Engine;
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>
/// Dents the car's deformable meshes around the contact points of hard collisions: vertices near a contact
/// that lie on the far side of it along the relative velocity are pushed further that way, fully at the
/// contact and not at all at the deform radius. Every mesh is put back as it was at attach on detach.
/// </summary>
public sealed class CarCollisionDeformHandler : SpecificEntityComponentBase<CarEntity>
{
    /// <summary>Seconds of game time between two accepted deformations.</summary>
    public const float MinInterval = 0.1f;

    /// <summary>
    /// Held in a field so that Subscribe and Unsubscribe are given the same delegate instance.
    /// </summary>
    private readonly EventHandler<GameEventArgs> onCollisionEnter;
    private readonly List<ContactPoint> cacheContactPoints = new();
    /// <summary>
    /// How many entries of the car's kept buffers were filled by this attach; stays 0 without a
    /// car, so detach then restores nothing.
    /// </summary>
    private int savedMeshes;
    private float lastDeformTime;

    public CarCollisionDeformHandler() => onCollisionEnter = OnCarCollisionEnter;

    public override int ID => EntityComponentID.CarCollisionDeformHandler;

    /// <summary>Number of accepted deformations so far.</summary>
    public int DeformCount { get; private set; }

    public override void OnComponentAttach()
    {
        base.OnComponentAttach();
        savedMeshes = 0;
        lastDeformTime = 0;
        DeformCount = 0;
        var car = SpecificEntity;
        if (car != null)
        {
            // Saved into the car's kept buffers (the same sizes every run, so allocated by the first only).
            var filters = car.DeformablePartsMeshFilters;
            for (int i = 0; i < filters.Count; i++)
            {
                // The filter's own copy: the asset's shared mesh is never changed.
                var mesh = filters[i]?.Mesh;
                // A missing filter or mesh is stored as an empty array instead of being skipped,
                // so index i in both buffers keeps matching filter i.
                CarEntity.Keep(car.keptUndentedVertices, i, mesh != null ? mesh.Vertices : Array.Empty<Vector3>());
                CarEntity.Keep(car.keptUndentedNormals, i, mesh != null ? mesh.Normals : Array.Empty<Vector3>());
            }
            savedMeshes = filters.Count;
        }
        GameFramework.Event.Subscribe(GameEventID.OnCarCollisionEnter, onCollisionEnter);
    }

    public override void OnComponentDetach()
    {
        base.OnComponentDetach();
        var car = SpecificEntity;
        if (car != null)
        {
            var filters = car.DeformablePartsMeshFilters;
            for (int i = 0; i < filters.Count && i < savedMeshes; i++)
            {
                var mesh = filters[i]?.Mesh;
                if (mesh == null) continue;
                var saved = car.keptUndentedVertices[i];
                // Equal lengths are copied into the mesh's existing array. Otherwise the mesh gets
                // a clone, because handing it the kept buffer itself would let later dents
                // overwrite the saved shape.
                if (mesh.Vertices.Length == saved.Length) Array.Copy(saved, mesh.Vertices, saved.Length);
                else mesh.Vertices = (Vector3[])saved.Clone();
                var normals = car.keptUndentedNormals[i];
                if (mesh.Normals.Length == normals.Length) Array.Copy(normals, mesh.Normals, normals.Length);
                else mesh.Normals = (Vector3[])normals.Clone();
                mesh.RecalculateBounds();
                mesh.MarkChanged();
            }
        }
        GameFramework.Event.Unsubscribe(GameEventID.OnCarCollisionEnter, onCollisionEnter);
    }

    private void OnCarCollisionEnter(object? sender, GameEventArgs e)
    {
        if (e is not OnCarCollisionEnterEventArgs args || args.collision == null || !Available) return;
        var car = SpecificEntity;
        var setting = car?.CarSetting;
        if (car == null || setting == null) return;
        var collision = args.collision;
        var v = collision.RelativeVelocity;
        // Tested before the interval, so a slow bump does not use up the time slot of a hard hit
        // that follows it.
        if (v.Length() < setting.CollideMeshDeformMinCollideSpeed) return;
        float now = Time.TimeSinceStart;
        if (now - lastDeformTime < MinInterval) return;
        // The slot is taken and the hit counted here, even if no vertex turns out to be within
        // reach.
        lastDeformTime = now;
        DeformCount++;

        cacheContactPoints.Clear();
        for (int i = 0; i < collision.ContactCount; i++) cacheContactPoints.Add(collision.GetContact(i));
        float r = setting.CollideMeshDeformRadius;
        float r2 = r * r;
        float push = setting.CollideMeshDeformMaxReplacement;
        var dropped = car.GetComponent<CarCollisionDropHandler>(EntityComponentID.CarCollisionDropHandler)?.DroppedPartObjectSet;
        var filters = car.DeformablePartsMeshFilters;
        var renderers = car.DeformablePartsMeshRenderers;
        for (int m = 0; m < filters.Count && m < renderers.Count; m++)
        {
            var filter = filters[m];
            var renderer = renderers[m];
            if (filter == null || renderer == null) continue;
            if (dropped != null && dropped.Contains(filter.GameObject)) continue;
            var bounds = renderer.Bounds;
            // Widened so that a contact slightly outside the part's box still reaches its
            // vertices; contacts beyond that skip the vertex loop.
            bounds.Expand(r);
            var mesh = filter.Mesh;
            if (mesh == null) continue;
            var t = filter.Transform;
            for (int c = 0; c < cacheContactPoints.Count; c++)
            {
                var p = cacheContactPoints[c].Point;
                if (!bounds.Contains(p)) continue;
                var source = mesh.Vertices;
                // The scratch array only grows and is shared by all meshes, so it can be longer
                // than the current one; loops and copies must use source.Length.
                if (car.keptDentScratch.Length < source.Length) car.keptDentScratch = new Vector3[source.Length];
                var cacheVertices = car.keptDentScratch;
                Array.Copy(source, cacheVertices, source.Length);
                bool moved = false;
                var toWorld = t.LocalToWorldMatrix;
                var toLocal = t.WorldToLocalMatrix;
                // Each contact reads the vertices as the previous contact left them, so dents from
                // several contacts in one collision add up.
                for (int k = 0; k < source.Length; k++)
                {
                    var w = Vector3.Transform(cacheVertices[k], toWorld);
                    var offset = w - p;
                    float d2 = offset.LengthSquared();
                    if (d2 > r2) continue;
                    // Guards the division: a vertex practically on the contact gets a zero
                    // direction, which the dot test below then rejects.
                    var d = d2 > 1e-12f ? offset / MathF.Sqrt(d2) : Vector3.Zero;
                    if (Vector3.Dot(d, v) <= 0) continue;
                    // The falloff uses the squared distance. With a radius of 0.5 and a vertex
                    // 0.25 away, d2 / r2 is 0.0625 / 0.25 = 0.25, so it moves by 0.75 of the push,
                    // directly away from the contact.
                    w += d * push * (1f - Mathf.Clamp01(d2 / r2));
                    cacheVertices[k] = Vector3.Transform(w, toLocal);
                    moved = true;
                }
                if (!moved) continue;
                Array.Copy(cacheVertices, source, source.Length);
                mesh.RecalculateNormals();
                mesh.RecalculateBounds();
            }
        }
    }
}
