using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Maths;
using Torqlane.Engine.Rendering;

namespace Torqlane.Game.Tracks;

/// <summary>Animates a water material: a wandering texture drift, an optional warp of its scale and a rising and falling surface.</summary>
public class WaterMaterial : Component
{
    public Material? waterMat;

    /// <summary>Largest drift speed of the texture per axis, texture units per second.</summary>
    public Vector2 moveSpeed;

    /// <summary>Seconds between new targets, drawn between these two.</summary>
    public float changeDirTimeMin = 1f;
    public float changeDirTimeMax = 3f;

    /// <summary>Catch-up rate towards the targets, per second.</summary>
    public float changeDirSpeed = 1f;

    /// <summary>Largest change of the texture scale.</summary>
    public float warpAmount;

    /// <summary>Speed of the surface's up-and-down motion.</summary>
    public float heightScalespeed;

    /// <summary>Also animate the texture scale.</summary>
    public bool useScale;

    public Vector2 startScale;
    public Vector2 currentScale;
    public Vector2 wantedScale;
    public Vector2 currentMove;
    public Vector2 wantedMove;

    public IRandom random = new SeededRandom();

    public override void Start()
    {
        if (waterMat is not null)
            startScale = waterMat.MainTextureScale;
        ChangeDirection();
        if (useScale)
            ChangeScale();
    }

    public void ChangeDirection()
    {
        wantedMove = new Vector2(random.Range(-moveSpeed.X, moveSpeed.X), random.Range(-moveSpeed.Y, moveSpeed.Y));
        Invoke("ChangeDirection", NextChange());
    }

    public void ChangeScale()
    {
        wantedScale = new Vector2(random.Range(startScale.X - warpAmount, startScale.X + warpAmount),
            random.Range(startScale.Y - warpAmount, startScale.Y + warpAmount));
        Invoke("ChangeScale", NextChange());
    }

    public override void Update()
    {
        if (waterMat is null)
            return;
        var dt = Time.DeltaTime;
        var t = MathX.Clamp01(dt * changeDirSpeed);
        currentMove += (wantedMove - currentMove) * t;
        waterMat.MainTextureOffset += currentMove * dt;
        waterMat.SetFloat("_Parallax", Parallax(Time.TimeSeconds));
        if (useScale)
        {
            currentScale += (wantedScale - currentScale) * t;
            waterMat.MainTextureScale = currentScale;
        }
    }

    /// <summary>The surface height at game time <paramref name="time"/>: a triangle wave between 0 and 0.08.</summary>
    public float Parallax(float time) => 0.08f - MathF.Abs(MathX.Repeat(time * heightScalespeed, 0.16f) - 0.08f);

    private float NextChange() => random.Range(changeDirTimeMin, changeDirTimeMax);
}
