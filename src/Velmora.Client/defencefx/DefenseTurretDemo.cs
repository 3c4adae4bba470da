using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using InputState = Velmora.Engine.Input.Input;

namespace Velmora.Client.DefenceFx;

/// <summary>
/// For looking at turret art: each listed turret fires first 1 to 3 s after start, then every 3.5 to 7 s, at a point
/// 1.5 to 4 tiles away; Shift and a click fire them all at the pointer. Nothing in the game uses it.
/// </summary>
public sealed class DefenseTurretDemo : Behaviour
{
    public List<DefenseTurret> turrets = [];
    public float tileSize = 1f;
    readonly List<float> _next = [];

    protected override void Start()
    {
        foreach (var _ in turrets)
            _next.Add((float)Time.Elapsed + Rng.Range(1f, 3f));
    }

    protected override void Update()
    {
        var now = (float)Time.Elapsed;
        var all = (InputState.GetKey(Velmora.Engine.Input.KeyCode.LeftShift) || InputState.GetKey(Velmora.Engine.Input.KeyCode.RightShift)) && InputState.GetMouseButtonDown(0);
        var pointer = Velmora.Engine.Graphics.Camera.Main is { } camera ? camera.ScreenToWorldPoint(new Vector3(InputState.MousePosition, 0)) : Vector3.Zero;
        for (var i = 0; i < turrets.Count && i < _next.Count; i++)
        {
            if (turrets[i].Alive() is not { } turret)
                continue;
            if (all)
            {
                turret.AimAndFire(pointer with { Z = 0 });
                continue;
            }
            if (now < _next[i])
                continue;
            _next[i] = now + Rng.Range(3.5f, 7f);
            var angle = Rng.Value * 2f * MathF.PI;
            var reach = Rng.Range(1.5f, 4f) * tileSize;
            var c = turret.TileCentre;
            turret.AimAndFire(new Vector3(c.X + MathF.Cos(angle) * reach, c.Y + MathF.Sin(angle) * reach, 0));
        }
    }
}
