using System.Numerics;

namespace Velmora.Engine.Graphics;

/// <summary>
/// The phone stand-in's on-screen keyboard: a panel of keys over the bottom of the screen while text is entered,
/// as tall as <see cref="Screen.KeyboardHeight"/>, so the layout and the screenshots show what it covers. Typing
/// itself comes from the real keyboard.
/// </summary>
internal static class PhoneKeyboard
{
    static readonly int[] KeysPerRow = [10, 9, 9, 5];
    static readonly Color32 Panel = new Color(0.12f, 0.13f, 0.15f);
    static readonly Color32 Key = new Color(0.27f, 0.29f, 0.32f);
    static readonly Color32 WideKey = new Color(0.2f, 0.22f, 0.25f);

    public static void Draw(QuadBatcher batch)
    {
        if (!Screen.IsPhone || !Screen.KeyboardVisible)
            return;
        float w = Screen.Width, h = Screen.KeyboardHeight;
        var state = new DrawState(BuiltinShaders.DefaultSprite, BuiltinTextures.White);
        Box(batch, state, 0, 0, w, h, Panel);
        float rowH = h / KeysPerRow.Length, gap = Math.Max(2f, w * 0.008f);
        for (int row = 0; row < KeysPerRow.Length; row++)
        {
            float y = h - (row + 1) * rowH;
            if (row == KeysPerRow.Length - 1)
            {
                // Bottom row: two narrow keys, the space bar, two narrow keys.
                float unit = w / 10f;
                float[] widths = [1.5f * unit, unit, 5 * unit, unit, 1.5f * unit];
                float x = 0;
                for (int k = 0; k < widths.Length; k++)
                {
                    Box(batch, state, x + gap / 2, y + gap / 2, widths[k] - gap, rowH - gap, k == 2 ? Key : WideKey);
                    x += widths[k];
                }
                continue;
            }
            int keys = KeysPerRow[row];
            float keyW = w / 10f, indent = (w - keys * keyW) / 2;
            for (int k = 0; k < keys; k++)
                Box(batch, state, indent + k * keyW + gap / 2, y + gap / 2, keyW - gap, rowH - gap, Key);
        }
    }

    static void Box(QuadBatcher batch, in DrawState state, float x, float y, float w, float h, Color32 c) =>
        batch.AddQuad(state,
            new Vertex(new Vector3(x, y, 0), Vector2.Zero, c),
            new Vertex(new Vector3(x, y + h, 0), Vector2.Zero, c),
            new Vertex(new Vector3(x + w, y + h, 0), Vector2.Zero, c),
            new Vertex(new Vector3(x + w, y, 0), Vector2.Zero, c));
}
