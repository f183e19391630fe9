using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// A bare Raylib-cs program drawing what one frame of the game's run scene draws (the counts come
// from the game's --measure line): the road as a repeating texture, the other sprites as quads
// from one atlas, the see-through top bar and the HUD images, and the outlined labels. No engine,
// no painting: the cost raylib itself puts on such a frame, and on getting to the first one.
//
// The pixels they cover come from there too, since a software GL pays for fill by the pixel.
//
// The text likewise: as many text draws, characters and text pixels as the game's frame has; and
// as many texture switches, where the game's images and text take turns.
//
//   NitroLanes.BareRaylib --frames N [--sprites S] [--widgets W] [--labels L] [--sprite-pixels P] [--widget-pixels Q]
//                         [--label-draws D --glyphs G --label-pixels T] [--texture-switches X]

int frames = 600, sprites = 10, widgets = 10, labels = 7;
long spritePixels = 0, widgetPixels = 0, labelDraws = 0, glyphs = 0, labelPixels = 0, textureSwitches = 0;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    long value = (long)Math.Round(double.Parse(args[i + 1], CultureInfo.InvariantCulture));
    switch (args[i])
    {
        case "--frames": frames = (int)value; break;
        case "--sprites": sprites = (int)value; break;
        case "--widgets": widgets = (int)value; break;
        case "--labels": labels = (int)value; break;
        case "--sprite-pixels": spritePixels = value; break;
        case "--widget-pixels": widgetPixels = value; break;
        case "--label-draws": labelDraws = value; break;
        case "--glyphs": glyphs = value; break;
        case "--label-pixels": labelPixels = value; break;
        case "--texture-switches": textureSwitches = value; break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}

const int Width = 540, Height = 960;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(Width, Height, "bare raylib");
Raylib.SetExitKey(KeyboardKey.Null);

// Textures of the game's sizes: a 2048 x 2048 atlas and the 256 x 512 repeating road.
var atlasImage = Raylib.GenImageChecked(2048, 2048, 96, 96, Color.Orange, Color.DarkBlue);
var atlas = Raylib.LoadTextureFromImage(atlasImage);
Raylib.UnloadImage(atlasImage);
Raylib.SetTextureFilter(atlas, TextureFilter.Bilinear);
var roadImage = Raylib.GenImageChecked(256, 512, 32, 64, Color.DarkGray, Color.Gray);
var road = Raylib.LoadTextureFromImage(roadImage);
Raylib.UnloadImage(roadImage);
Raylib.SetTextureFilter(road, TextureFilter.Bilinear);
Raylib.SetTextureWrap(road, TextureWrap.Repeat);
var font = Raylib.GetFontDefault();
string[] texts = ["0", "0", "0", "0", "0", "DISTANCE", "1", "PAUSED", "RESUME"];

// The road fills the view; the other sprites (1:2, like the cars) and the HUD images (square)
// share what the game's cover beyond that and beyond the top bar.
const int BarHeight = 130;
float spriteW = 72, spriteH = 144, widgetSide = 40;
if (spritePixels > Width * Height && sprites > 1)
{
    spriteW = MathF.Sqrt((spritePixels - Width * Height) / (float)(sprites - 1) / 2f);
    spriteH = 2 * spriteW;
}
if (widgetPixels > Width * BarHeight && widgets > 1) widgetSide = MathF.Sqrt((widgetPixels - Width * BarHeight) / (float)(widgets - 1));

// Given the game's text counts: each draw a run of letters as long as the game's average, at the
// size that covers as many pixels (the built-in font's letters are about 0.6 of the size wide,
// with a tenth of it between them); drawn in threes, two shadows and the text, as outlined labels are.
string[] drawTexts = texts;
float textSize = 30;
int textDraws = labels * 3;
if (labelDraws > 0 && glyphs > 0)
{
    textDraws = (int)labelDraws;
    int perDraw = (int)Math.Max(1, Math.Round(glyphs / (double)labelDraws));
    var letters = new char[perDraw];
    for (int k = 0; k < perDraw; k++) letters[k] = (char)('A' + k % 26);
    drawTexts = [new string(letters)];
    if (labelPixels > 0) textSize = MathF.Max(10, MathF.Sqrt(labelPixels / (float)labelDraws / (0.7f * perDraw)));
}

// Road -> atlas -> bar -> atlas -> font is four switches; each turn of widget and text adds two.
int textGroups = (textDraws + 2) / 3;
int pairs = textureSwitches > 0 ? (int)Math.Clamp((textureSwitches - 2) / 2, 0, Math.Min(widgets - 1, textGroups)) : 0;

void DrawWidget(int w) =>
    Raylib.DrawTexturePro(atlas, new Rectangle(w * 64 % 2000, 400, 64, 64), new Rectangle(10 + w * 52 % 400, 20 + w * 97 % 700, widgetSide, widgetSide), Vector2.Zero, 0, Color.White);

void DrawTextGroup(int l)
{
    var at = new Vector2(40 + l * 70 % 460, 30 + l * 37 % 800);
    var text = drawTexts[l % drawTexts.Length];
    float shift = MathF.Max(1, textSize / 18);
    int first = l * 3;
    if (first < textDraws) Raylib.DrawTextEx(font, text, at + new Vector2(shift, shift), textSize, textSize / 10, new Color(0, 0, 0, 200));
    if (first + 1 < textDraws) Raylib.DrawTextEx(font, text, at + new Vector2(-shift, shift), textSize, textSize / 10, new Color(0, 0, 0, 200));
    if (first + 2 < textDraws) Raylib.DrawTextEx(font, text, at, textSize, textSize / 10, Color.White);
}

var clock = new Stopwatch();
double startup = 0;
float scroll = 0;
for (int frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
{
    scroll += 0.01f;
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.DrawTexturePro(road, new Rectangle(0, -scroll * 512, 256, 512 * 1.2f), new Rectangle(Width / 2f, Height / 2f, Width, Height),
        new Vector2(Width / 2f, Height / 2f), 0, Color.White);
    for (int s = 1; s < sprites; s++)
    {
        var dest = new Rectangle(60 + s * 97 % 420, 80 + s * 131 % 800, spriteW, spriteH);
        Raylib.DrawTexturePro(atlas, new Rectangle(s * 100 % 2000, 0, 96, 192), dest, new Vector2(spriteW / 2, spriteH / 2), 0, Color.White);
    }
    // The HUD: the see-through bar, then images from the atlas, then outlined labels (three draws each).
    Raylib.DrawRectangle(0, 0, Width, BarHeight, new Color(0, 0, 0, 90));
    // Where the game's widgets and labels take turns (a button, then its text), each turn is a
    // texture switch and so a batch of its own: as many turns as the game switches textures.
    int w = 1, g = 0;
    for (int p = 0; p < pairs; p++) { DrawWidget(w++); DrawTextGroup(g++); }
    for (; w < widgets; w++) DrawWidget(w);
    for (; g < textGroups; g++) DrawTextGroup(g);
    Raylib.EndDrawing();
    if (frame == 0)
    {
        startup = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        clock.Start();
    }
}
double frameMs = frames > 1 ? clock.Elapsed.TotalMilliseconds / (frames - 1) : 0;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"measure frames={frames} frame_ms={frameMs:F3} startup_s={startup:F3}"));
Raylib.UnloadTexture(atlas);
Raylib.UnloadTexture(road);
Raylib.CloseWindow();
return 0;
