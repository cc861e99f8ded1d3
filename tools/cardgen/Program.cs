using CardGen;

// Draws every skin card picture into the game's resources:
//   dotnet run --project tools/cardgen [<output folder>] [--sheet <file>]
// The default output is resources/Textures/Skins of the repository this tool sits in. --sheet
// also writes all cards side by side in one picture, for reviewing them at a glance.
string? sheet = null;
var rest = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--sheet" && i + 1 < args.Length) sheet = args[++i];
    else rest.Add(args[i]);
}
var output = rest.Count > 0 ? rest[0] : DefaultOutput();

var rendered = new List<Canvas>();
foreach (var card in Cards.All)
{
    var canvas = Cards.Render(card);
    rendered.Add(canvas);
    var folder = Path.Combine(output, card.Folder);
    Directory.CreateDirectory(folder);
    var file = Path.Combine(folder, card.File);
    File.WriteAllBytes(file, Png.Encode(canvas.Width, canvas.Height, canvas.ToRgba()));
    Console.WriteLine($"{Path.GetRelativePath(output, file)}  {card.Name}");
}

if (sheet is not null)
{
    const int columns = 7;
    int rows = (rendered.Count + columns - 1) / columns, size = Cards.Size;
    var pixels = new byte[columns * size * rows * size * 4];
    for (int k = 0; k < rendered.Count; k++)
    {
        var src = rendered[k].ToRgba();
        int ox = k % columns * size, oy = k / columns * size;
        for (int y = 0; y < size; y++)
            Array.Copy(src, y * size * 4, pixels, ((oy + y) * columns * size + ox) * 4, size * 4);
    }
    File.WriteAllBytes(sheet, Png.Encode(columns * size, rows * size, pixels));
    Console.WriteLine($"sheet: {sheet}");
}
return 0;

static string DefaultOutput()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "FruitRun.slnx")))
            return Path.Combine(dir.FullName, "resources", "Textures", "Skins");
    throw new DirectoryNotFoundException("run from inside the repository, or name the output folder");
}
