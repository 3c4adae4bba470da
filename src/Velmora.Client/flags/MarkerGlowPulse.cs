/*
 * Advances the node's rotation about z by a step scaled to the frame time, while its scale is
 * worked out afresh from elapsed time.
 */
using System.Numerics;
using Velmora.Engine.Scene;

namespace Velmora.Client.Flags;

/// <summary>The glow behind the chosen marker: it turns slowly and breathes.</summary>
public sealed class MarkerGlowPulse : Behaviour
{
    public float rotationSpeed = 15;
    public float pulseSpeed = 1;
    public float pulseMin = 0.8f;
    public float pulseMax = 1.2f;

    protected override void Update()
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rotationSpeed * Time.DeltaTime * MathF.PI / 180);
        Transform.LocalRotation *= turn;
        var t = (float)Time.Elapsed;
        // The sine's -1..1 is mapped to 0..1, so the defaults swing between 0.8 and 1.2 around 1.
        var s = pulseMin + (pulseMax - pulseMin) * Math.Clamp((MathF.Sin(t * pulseSpeed) + 1) / 2, 0, 1);
        Transform.LocalScale = new Vector3(s, s, 1);
    }
}
