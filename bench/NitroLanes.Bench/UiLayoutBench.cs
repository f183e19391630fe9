/*
 * Times one UI frame over a made-up map in a headless host. Setup loads the scene, which Build
 * fills, looks up the content rectangle by name, and calls Frame 100 times before any timing.
 * Frame is both warm-up and benchmark; the content's position carries over from one call to the
 * next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Headless;

namespace NitroLanes.Bench;

/// <summary>
/// A stand-in level map: 230 level buttons in three columns inside a vertical scroll view, each
/// with its number and a star strip (about 700 widgets). One frame of UI work: lay out, walk what
/// is drawn, and hit-test one press.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class UiLayoutBench
{
    private const int Levels = 230, Columns = 3;
    private const float RowHeight = 200f, ButtonSize = 170f;
    private HeadlessHost _host = null!;
    private UiRect _content = null!;
    private int _frame;
    private float _sink;

    /// <summary>With scrolling the content moves every frame, so the layout really is redone.</summary>
    [Params(false, true)]
    public bool Scrolling { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(e => e.RegisterScene("Map", Build), 540, 960);
        _host.Load("Map");
        _content = _host.Get<UiRect>("MapContent");
        _host.Get<UiScrollView>("MapView").NormalizedPosition = new Vector2(0, 0.5f);
        for (int i = 0; i < 100; i++) Frame();
    }

    private static void Build(Scene scene)
    {
        var root = scene.Create("MapCanvas");
        root.Add(new Canvas());
        var view = scene.Create("MapView", root);
        view.Add(UiRect.Stretch(0, 0, 0, 180));
        view.Add(new UiImage(null, new Rgba(0.1f, 0.1f, 0.15f)));
        var content = scene.Create("MapContent", view);
        // Division rounded up, so a part-filled last row still counts: (230 + 2) / 3 = 77 rows,
        // which makes the content 77 * 200 = 15,400 units high.
        int rows = (Levels + Columns - 1) / Columns;
        content.Add(new UiRect { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), SizeDelta = new(0, rows * RowHeight) });
        view.Add(new UiScrollView { Content = content });
        for (int i = 0; i < Levels; i++)
        {
            int row = i / Columns, col = i % Columns;
            var button = scene.Create("Level" + (i + 1), content);
            // Columns sit at -220, 0 and 220 from the centre, and rows step down by RowHeight.
            // Level 5 (i = 4) is row 1, column 1, so its offset is (0, -215).
            button.Add(UiRect.At(new Vector2(0.5f, 1), new Vector2((col - 1) * 220f, -RowHeight * row - 15f), new Vector2(ButtonSize, ButtonSize)));
            button.Add(new UiImage("panel", new Rgba(0.2f, 0.45f, 0.85f)) { SliceBorder = 16 });
            button.Add(new UiButton());
            var number = scene.Create("Level" + (i + 1) + "Number", button);
            number.Add(UiRect.Stretch(0, 40, 0, 0));
            number.Add(new UiLabel((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 56));
            var stars = scene.Create("Level" + (i + 1) + "Stars", button);
            stars.Add(UiRect.At(new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(120, 36)));
            stars.Add(new UiImage("stars") { BlocksPointer = false });
        }
    }

    [Benchmark]
    public float Frame()
    {
        // Bit 64 of the counter flips every 64 frames: 64 steps of +1, then 64 of -1. The content
        // is back where it began after 128 frames, so a run of any length never drifts off the
        // map.
        if (Scrolling) _content.AnchoredPosition += new Vector2(0, (_frame++ & 64) == 0 ? 1f : -1f);
        var ui = _host.Engine.Ui;
        var list = ui.DrawList(_host.Scene);
        float sum = 0;
        for (int i = 0; i < list.Length; i++) sum += list[i].ScreenRect.X;
        var hit = UiSystem.HitTest(_host.Scene, new Vector2(270, 480), out _);
        // The result depends on both the draw list and the hit test, and BenchmarkDotNet consumes
        // what a benchmark returns, so neither piece of work can be optimised away.
        _sink = sum + (hit != null ? 1 : 0);
        return _sink;
    }
}
