using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Maths;

namespace Torqlane.Game.Tracks;

/// <summary>A prop that slides into a local target position between two delays, then stays where it is.</summary>
public class MoveTo : Component
{
    /// <summary>Seconds until the slide starts.</summary>
    public float delay;

    /// <summary>Seconds until the component is removed.</summary>
    public float stopDelay;

    /// <summary>Catch-up rate per second.</summary>
    public float time;

    /// <summary>Local target position.</summary>
    public Vector3 position;

    public bool move;

    public override void Start()
    {
        Invoke("Move", delay);
        Invoke("Stop", stopDelay);
    }

    public void Move() => move = true;

    public void Stop() => Destroy(this);

    public override void Update()
    {
        if (move)
            Transform.LocalPosition = Vector3.Lerp(Transform.LocalPosition, position, MathX.Clamp01(Time.DeltaTime * time));
    }
}
