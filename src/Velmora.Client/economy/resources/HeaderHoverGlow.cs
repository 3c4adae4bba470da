/*
 * Fades a header image towards a target alpha and shows a hint after a short hover. The pointer
 * handlers only set the target and hover state; Update does the timing and fading.
 */
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Economy;

/// <summary>Lights a header strip softly while the pointer is over it, and shows its hint once the pointer rests.</summary>
public sealed class HeaderHoverGlow : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public Image? image;
    public Color glow = new(1f, 0.85f, 0.5f, 1f);
    public float hoverAlpha = 0.35f;
    public float pressedAlpha = 0.5f;
    public float fadeSeconds = 0.12f;
    public Node? hint;
    public float hintDelay = 0.25f;

    float _target;
    bool _hover;
    float _hoverTime;

    /// <summary>
    /// Clears any hover left from before the strip was disabled, so it comes back dark with its
    /// hint hidden.
    /// </summary>
    protected override void OnEnable()
    {
        _hover = false;
        _target = 0;
        _hoverTime = 0;
        SetAlpha(0);
        hint?.SetActive(false);
    }

    /// <summary>
    /// The given alpha replaces the one in glow, so only glow's colour matters.
    /// </summary>
    public void SetAlpha(float alpha)
    {
        if (image != null)
            image.Color = glow with { A = alpha };
    }

    public void OnPointerEnter(PointerEventData e)
    {
        _hoverTime = 0;
        _hover = true;
        _target = hoverAlpha;
    }

    public void OnPointerExit(PointerEventData e)
    {
        _hover = false;
        _target = 0;
        _hoverTime = 0;
        hint?.SetActive(false);
    }

    public void OnPointerDown(PointerEventData e) => _target = pressedAlpha;

    /// <summary>
    /// A release outside the strip fades to dark, since the exit has already cleared _hover.
    /// </summary>
    public void OnPointerUp(PointerEventData e) => _target = _hover ? hoverAlpha : 0;

    protected override void Update()
    {
        if (_hover && hint != null && !hint.ActiveSelf)
        {
            _hoverTime += Time.UnscaledDeltaTime;
            if (_hoverTime >= hintDelay)
                hint.SetActive(true);
        }
        if (image == null)
            return;
        var alpha = image.Color.A;
        var tolerance = MathF.Max(1e-6f * MathF.Max(MathF.Abs(alpha), MathF.Abs(_target)), 8 * float.Epsilon);
        if (MathF.Abs(alpha - _target) <= tolerance)
            return;
        // The speed is the larger alpha per fadeSeconds: with the defaults, 0.5 in 0.12 s, so
        // reaching 0.35 takes about 0.084 s. The 0.01 floor prevents division by zero.
        var step = Time.UnscaledDeltaTime * MathF.Max(hoverAlpha, pressedAlpha) / MathF.Max(fadeSeconds, 0.01f);
        // The last step lands exactly on the target instead of overshooting and swinging around
        // it.
        SetAlpha(MathF.Abs(_target - alpha) <= step ? _target : alpha + MathF.Sign(_target - alpha) * step);
    }
}
