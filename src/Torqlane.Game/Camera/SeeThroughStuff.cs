using System.Collections;
using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Physics;
using Torqlane.Engine.Rendering;
using Torqlane.Game.Race;

namespace Torqlane.Game.Cameras;

/// <summary>
/// Keeps the car in view: track surfaces between this camera and the car turn see-through and come back once
/// they no longer block the view. A scan finds one surface per frame, walking from the camera towards the car,
/// and at its end takes the checkpoint gates the view passes through.
/// Only surfaces drawn with the track's own material are touched: water and anything else keep their look
/// (handing them the track material afterwards would repaint them).
/// </summary>
public class SeeThroughStuff : Component
{
    public Transform? target;
    public Material? mainMaterial;
    public Material? transMaterial;
    public Material? waterMat;
    public LayerMask mask = LayerMask.DefaultRaycastLayers;
    public MeshRenderer?[] renderers = new MeshRenderer?[8];
    public MeshRenderer?[] old = new MeshRenderer?[8];
    public MeshRenderer? mRenderer;
    public bool hitting = true;
    public Vector3 startPoint;
    public int numberOfHits;

    private readonly List<Routine> _pending = [];

    public override void Update()
    {
        if (target is null)
            return;
        if (!hitting)
        {
            startPoint = Transform.Position;
            numberOfHits = 0;
            if (old.Length != renderers.Length)
                old = new MeshRenderer?[renderers.Length];
            Array.Copy(renderers, old, renderers.Length);
            hitting = true;
            return;
        }

        var end = target.Position + new Vector3(0f, 0.3f, 0f);
        var toCar = end - startPoint;
        var d = toCar.Length() < 1e-5f ? Vector3.Zero : Vector3.Normalize(toCar);
        // A scan that has filled its list ends as a clear view would: what it found stays see-through.
        if (numberOfHits < renderers.Length && PhysicsSystem.For(this) is { } physics && physics.Linecast(startPoint, end, mask, out var hit))
        {
            mRenderer = hit.Collider.GetComponent<MeshRenderer>();
            if (mRenderer is not null && mRenderer.SharedMaterial != transMaterial)
                MakeTransparent(mRenderer);
            renderers[numberOfHits] = mRenderer;
            startPoint = hit.Point + d * 0.005f;
            numberOfHits++;
            return;
        }

        AddGatesInView(end);
        for (var i = numberOfHits; i < renderers.Length; i++)
            renderers[i] = null;
        foreach (var r in old)
        {
            if (r is null)
                break;
            if (Array.IndexOf(renderers, r) < 0)
                MakeOpaque(r);
        }
        hitting = false;
    }

    // A checkpoint gate has no solid surface for the scan to meet, only its trigger across the road: just past
    // one (and after a respawn, which leaves the car waiting beyond its gate) the beam hangs right in front of the
    // camera, so a gate whose trigger the view crosses goes see-through with the surfaces.
    private void AddGatesInView(Vector3 end)
    {
        var from = Transform.Position;
        var length = Vector3.Distance(from, end);
        if (length < 1e-4f || PhysicsSystem.For(this) is not { } physics)
            return;
        foreach (var hit in physics.RaycastAll(from, (end - from) / length, length, mask, queryTriggers: true))
        {
            if (numberOfHits >= renderers.Length)
                return;
            if (hit.Collider.GetComponent<CheckPoint>() is null || hit.Collider.GetComponent<MeshRenderer>() is not { } gate
                || Array.IndexOf(renderers, gate, 0, numberOfHits) >= 0)
                continue;
            if (gate.SharedMaterial != transMaterial)
                MakeTransparent(gate);
            renderers[numberOfHits++] = gate;
        }
    }

    public override void OnDisable()
    {
        foreach (var routine in _pending)
            StopRoutine(routine);
        _pending.Clear();
        for (var i = 0; i < renderers.Length; i++)
        {
            if (renderers[i] is { } r && r.SharedMaterial == transMaterial && mainMaterial is not null)
                r.SharedMaterial = mainMaterial;
            renderers[i] = null;
        }
        hitting = false;
    }

    private void MakeTransparent(MeshRenderer r)
    {
        if (r.SharedMaterial == waterMat || r.SharedMaterial != mainMaterial || transMaterial is null)
            MakeOpaque(r);
        else
            r.SharedMaterial = transMaterial;
    }

    private void MakeOpaque(MeshRenderer r) => _pending.Add(StartRoutine(OffTrans(r)));

    private IEnumerator OffTrans(MeshRenderer r)
    {
        yield return null;
        if (r.SharedMaterial == transMaterial && mainMaterial is not null)
            r.SharedMaterial = mainMaterial;
        _pending.RemoveAll(p => p.IsDone);
    }
}
