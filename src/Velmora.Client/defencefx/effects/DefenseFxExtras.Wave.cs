/*
 * Animates one ring sprite through its size and opacity, then destroys its node. Setup hands over
 * the sprite and timings, and Update derives both values from the time since the delay; until then
 * the sprite stays as its maker left it.
 */
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Client.DefenceFx;

public static partial class DefenseFxExtras
{
    /// <summary>A shock ring: waits, grows fast and slows, then fades over <see cref="Fade"/> seconds.</summary>
    public sealed class Wave : Behaviour
    {
        public const float Fade = 0.28f;
        const float Smallest = 0.05f;

        SpriteRenderer? sr;
        Color colour;
        float alpha;
        float grow;
        float delay;
        float diameter;
        float _t;

        internal void Setup(SpriteRenderer sprite, Color c, float peak, float growSeconds, float delaySeconds, float size)
        {
            sr = sprite;
            colour = c;
            alpha = peak;
            grow = growSeconds;
            delay = delaySeconds;
            diameter = size;
        }

        protected override void Update()
        {
            _t += Time.DeltaTime;
            if (_t < delay || sr is null)
                return;
            var a = _t - delay;
            if (a >= grow + Fade)
            {
                Objects.Destroy(Node);
                return;
            }
            var k = Clamp01(a / grow);
            // The growth slows towards the end: halfway through the time the ring already has 1 -
            // 0.5 * 0.775 = 61 % of its diameter.
            var size = MathF.Max((1 - (1 - k) * (1 - 0.45f * k)) * diameter, Smallest);
            Transform.LocalScale = new Vector3(size, size, 1);
            var fade = a <= grow ? 1 : 1 - (a - grow) / Fade;
            // The first 0.05 seconds ramp the opacity up, so the ring does not pop in.
            sr.Color = colour.WithAlpha(Clamp01(a / 0.05f) * alpha * fade);
        }
    }
}
