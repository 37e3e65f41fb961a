using System.Numerics;
using Valnesia.Engine.Input;
using Valnesia.Engine.Scene;

namespace Valnesia;

/// <summary>
/// A horizontal slider for the music or the effect volume: a press on the track puts the knob
/// there, a drag moves it. The volume applies at once and is written to disk when the finger lifts.
/// </summary>
public sealed class VolumeSlider : Behaviour, IPressHandler, IDragHandler
{
    public enum Channel { Music, Effects }

    private App Game => World.Provided<App>();
    private Sound Sound => World.Provided<Sound>();

    [SceneField] public Channel channel;
    [SceneField] public Element knob = null!;
    /// <summary>The coloured part of the track left of the knob, anchored at the track's left edge.</summary>
    [SceneField] public Element fill = null!;

    public float Value => channel == Channel.Music ? Game.Settings.MusicVolume : Game.Settings.EffectVolume;

    public override void OnEnable() => ShowValue(Value);

    /// <summary>Sets the volume (0–1) as a drag would, without writing it to disk.</summary>
    public void SetValue(float v)
    {
        var settings = Game.Settings;
        if (channel == Channel.Music) settings.SetMusicVolume(v);
        else settings.SetEffectVolume(v);
        Sound.ApplyVolumes();
        ShowValue(Value);
    }

    /// <summary>Sets the volume and writes it, as a finger lifted there would.</summary>
    public void Commit(float v)
    {
        SetValue(v);
        Game.Settings.Flush();
        if (channel == Channel.Effects) Sound.PlaySe(Sound.PositiveButtonSe);
    }

    private float ValueAt(Vector2 worldPoint)
    {
        if (!Matrix3x2.Invert(Element.WorldMatrix, out var inv)) return Value;
        var local = Vector2.Transform(worldPoint, inv);
        var r = Element.LocalRect;
        return r.Width <= 0 ? Value : Math.Clamp((local.X - r.X) / r.Width, 0f, 1f);
    }

    private void ShowValue(float v)
    {
        float w = Element.Width;
        knob.AnchoredPosition = new Vector2(-w / 2 + v * w, knob.AnchoredPosition.Y);
        fill.SizeDelta = new Vector2(v * w, fill.SizeDelta.Y);
    }

    public void OnPointerDown(PointerEvent e) => SetValue(ValueAt(e.Position));

    public void OnPointerUp(PointerEvent e) => Commit(ValueAt(e.Position));

    public bool OnBeginDrag(PointerEvent e) => true;

    public void OnDrag(PointerEvent e) => SetValue(ValueAt(e.Position));

    // The release that ends a drag also reaches OnPointerUp, which writes the value.
    public void OnEndDrag(PointerEvent e) { }
}
