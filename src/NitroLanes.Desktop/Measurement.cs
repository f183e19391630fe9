using System.Diagnostics;
using System.Globalization;
using NitroLanes.Desktop.Render;

namespace NitroLanes.Desktop;

/// <summary>
/// The --measure report: mean frame time after the first frame, the time from process start to
/// the first drawn frame, and what a frame draws on average. One line of key=value pairs, so
/// bench/compare.sh can read it.
/// </summary>
internal sealed class Measurement
{
    private readonly Stopwatch _clock = new();
    private double _startupSeconds;
    private TimeSpan _elapsed;
    private readonly Stopwatch _logic = new();
    private int _frames;
    private long _drawCalls, _sprites, _switches, _labels, _widgets, _spritePixels, _widgetPixels, _labelDraws, _glyphs, _labelPixels;

    /// <summary>Brackets the engine's frame (the game's own logic, without drawing).</summary>
    public void LogicBegins() => _logic.Start();
    public void LogicEnds() => _logic.Stop();

    public void FrameDrawn(FrameStats stats)
    {
        if (_frames == 0)
        {
            _startupSeconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
            _clock.Start();
        }
        _frames++;
        _elapsed = _clock.Elapsed;
        _drawCalls += stats.DrawCalls; _sprites += stats.Sprites; _switches += stats.TextureSwitches;
        _labels += stats.Labels; _widgets += stats.Widgets;
        _spritePixels += stats.SpritePixels; _widgetPixels += stats.WidgetPixels;
        _labelDraws += stats.LabelDraws; _glyphs += stats.Glyphs; _labelPixels += stats.LabelPixels;
    }

    public void Report(TextWriter output)
    {
        if (_frames == 0) { output.WriteLine("measure frames=0"); return; }
        double frameMs = _frames > 1 ? _elapsed.TotalMilliseconds / (_frames - 1) : 0;
        double n = _frames;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"measure frames={_frames} frame_ms={frameMs:F3} logic_ms={_logic.Elapsed.TotalMilliseconds / _frames:F3} startup_s={_startupSeconds:F3} draw_calls={_drawCalls / n:F1} sprites={_sprites / n:F1} texture_switches={_switches / n:F1} labels={_labels / n:F1} widgets={_widgets / n:F1} sprite_pixels={_spritePixels / n:F0} widget_pixels={_widgetPixels / n:F0} label_draws={_labelDraws / n:F1} glyphs={_glyphs / n:F0} label_pixels={_labelPixels / n:F0}"));
    }
}
