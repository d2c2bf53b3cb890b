// A promotion server for trying the carousel, the promoted-app panel and the house adverts by hand. It serves the
// files the game's settings name (links.txt, panel.txt, game1.png, ...) from memory on 127.0.0.1 only.
//
//   dotnet run tools/promotion-server.cs -- [port]          (default port 8642; Ctrl+C stops it)
//
// then point the game at it with a settings.json in the data folder: { "promotionServer": "http://127.0.0.1:8642/" }
using System.IO.Compression;
using System.Net;
using System.Text;

// A missing or non-numeric argument falls back to 8642.
int port = args.Length > 0 && int.TryParse(args[0], out var p) ? p : 8642;
// Every body is built once here, before the listener starts, so a request costs only a lookup.
// Keys match exactly, including case and the leading slash that AbsolutePath supplies.
var files = new Dictionary<string, (string type, byte[] body)>
{
    ["/links.txt"] = Text("market://details?id=com.pathblade.dragonrun\nmarket://details?id=com.pathblade.skyforge\nhttps://example.com/pathblade/tides\n"),
    ["/panel.txt"] = Text("com.pathblade.dragonrun\nmarket://details?id=com.pathblade.dragonrun\nmarket://details?id=com.pathblade.skyforge\n"),
    ["/interstitial.txt"] = Text("Dragon's Lair\nFace the dragon at the end of the path, in Pathblade now.\n"),
    ["/video.txt"] = Text("Ember Costume\nBurning red armour for your hero: find it in the store.\n"),
    ["/game1.png"] = Png(Picture(320, 180, (0.9, 0.3, 0.1), (0.3, 0.05, 0.2), 0)),
    ["/game2.png"] = Png(Picture(320, 180, (0.1, 0.6, 0.9), (0.05, 0.1, 0.3), 1)),
    ["/game3.png"] = Png(Picture(320, 180, (0.3, 0.8, 0.3), (0.05, 0.25, 0.1), 2)),
    ["/panel1.png"] = Png(Picture(560, 315, (0.95, 0.7, 0.1), (0.5, 0.1, 0.05), 0)),
    ["/panel2.png"] = Png(Picture(560, 315, (0.5, 0.3, 0.95), (0.1, 0.05, 0.3), 1)),
    ["/interstitial.png"] = Png(Picture(640, 360, (1.0, 0.55, 0.15), (0.45, 0.08, 0.08), 0)),
    ["/video.png"] = Png(Picture(640, 360, (0.95, 0.35, 0.3), (0.3, 0.02, 0.15), 2)),
};

using var listener = new HttpListener();
listener.Prefixes.Add($"http://127.0.0.1:{port}/");
listener.Start();
Console.WriteLine($"Serving {string.Join(", ", files.Keys)} on http://127.0.0.1:{port}/ (Ctrl+C stops it).");
Console.WriteLine($"Game settings (settings.json in the data folder): {{ \"promotionServer\": \"http://127.0.0.1:{port}/\" }}");
// Requests are handled one at a time: the next is accepted only after the current response is
// closed.
while (true)
{
    var ctx = await listener.GetContextAsync();
    // AbsolutePath leaves out the query string, so /panel.txt?x=1 still finds /panel.txt.
    var path = ctx.Request.Url?.AbsolutePath ?? "/";
    Console.WriteLine($"{DateTime.Now:HH:mm:ss} GET {path}");
    if (files.TryGetValue(path, out var f))
    {
        ctx.Response.ContentType = f.type;
        // The length must be set before the first write, because that write sends the headers.
        ctx.Response.ContentLength64 = f.body.Length;
        await ctx.Response.OutputStream.WriteAsync(f.body);
    }
    else ctx.Response.StatusCode = 404;
    // Closing completes the response for both branches; a 404 goes out with no body.
    ctx.Response.Close();
}

static (string, byte[]) Text(string s) => ("text/plain; charset=utf-8", Encoding.UTF8.GetBytes(s));

static (string, byte[]) Png((int w, int h, byte[] rgba) pic) => ("image/png", EncodePng(pic.w, pic.h, pic.rgba));

// A gradient with a sun and a pattern: 0 rings, 1 diagonal stripes, 2 a checker of diamonds.
static (int, int, byte[]) Picture(int w, int h, (double r, double g, double b) top, (double r, double g, double b) bottom, int pattern)
{
    // Four bytes a pixel, rows from the top with no padding: EncodePng slices the array by this
    // layout.
    var px = new byte[w * h * 4];
    for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            // Runs from 0 on the top row to 1 on the bottom one, so h must be above 1 or this
            // divides zero by zero.
            double v = y / (double)(h - 1);
            double r = top.r + (bottom.r - top.r) * v, g = top.g + (bottom.g - top.g) * v, b = top.b + (bottom.b - top.b) * v;
            double dx = x - w * 0.5, dy = y - h * 0.45, d = Math.Sqrt(dx * dx + dy * dy);
            // Sizes scale with h. At h = 180 the rings are 14.4 pixels wide and stop at radius
            // 75.6, which leaves a disc and two rings marked; the stripes are 30 wide along x + y;
            // the diamonds reach under 18 from the centre of each 60-pixel cell. Any other pattern
            // number draws diamonds.
            bool mark = pattern switch
            {
                0 => (int)(d / (h * 0.08)) % 2 == 0 && d < h * 0.42,
                1 => (x + y) / (h / 6) % 2 == 0,
                _ => (Math.Abs(x % (h / 3) - h / 6) + Math.Abs(y % (h / 3) - h / 6)) < h / 10,
            };
            // Brightening can pass the byte range, hence the clamps below: 0.9 * 1.35 * 255 is
            // about 310 and is stored as 255.
            double k = mark ? 1.35 : 0.85;
            int i = (y * w + x) * 4;
            px[i] = (byte)Math.Clamp(r * k * 255, 0, 255);
            px[i + 1] = (byte)Math.Clamp(g * k * 255, 0, 255);
            px[i + 2] = (byte)Math.Clamp(b * k * 255, 0, 255);
            px[i + 3] = 255;
        }
    return (w, h, px);
}

static byte[] EncodePng(int w, int h, byte[] rgba)
{
    var raw = new MemoryStream();
    for (int y = 0; y < h; y++)
    {
        // PNG expects a filter type before each row; 0 means the row's bytes are stored
        // unfiltered.
        raw.WriteByte(0);
        raw.Write(rgba, y * w * 4, w * 4);
    }
    var packed = new MemoryStream();
    // IDAT needs the zlib wrapper, not bare deflate. Disposing the stream writes the last block
    // and checksum, so it must happen before packed is read.
    using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(z);
    var png = new MemoryStream();
    png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
    // The last three bytes stay 0: standard compression, standard filtering, no interlacing.
    var header = new byte[13];
    BigEndian(header, 0, (uint)w);
    BigEndian(header, 4, (uint)h);
    header[8] = 8; // bits per channel
    header[9] = 6; // RGBA
    // IHDR must come first and IEND last.
    Chunk(png, "IHDR", header);
    Chunk(png, "IDAT", packed.ToArray());
    Chunk(png, "IEND", Array.Empty<byte>());
    return png.ToArray();
}

// The length counts only the data, while the checksum covers type and data, so those two are
// joined in one array. The type must be four ASCII characters. IHDR, with 13 bytes of data, takes
// 25 in all.
static void Chunk(Stream s, string type, byte[] data)
{
    var len = new byte[4];
    BigEndian(len, 0, (uint)data.Length);
    s.Write(len);
    var body = new byte[4 + data.Length];
    Encoding.ASCII.GetBytes(type, 0, 4, body, 0);
    data.CopyTo(body, 4);
    s.Write(body);
    var crc = new byte[4];
    BigEndian(crc, 0, Crc32(body));
    s.Write(crc);
}

// PNG stores integers with the high byte first: 320 becomes 0, 0, 1, 64.
static void BigEndian(byte[] b, int at, uint v)
{
    b[at] = (byte)(v >> 24);
    b[at + 1] = (byte)(v >> 16);
    b[at + 2] = (byte)(v >> 8);
    b[at + 3] = (byte)v;
}

// Computes the CRC-32 that PNG requires, bit by bit from the low end, without a table. The
// all-ones start and the final inversion are both part of that standard, so readers reject chunks
// if either changes.
static uint Crc32(byte[] data)
{
    uint c = 0xFFFFFFFF;
    foreach (var d in data)
    {
        c ^= d;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
    }
    return ~c;
}
