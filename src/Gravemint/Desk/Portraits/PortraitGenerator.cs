/*
 * Builds SVG portraits from part files, repeatably for the same id, age and occupation. Load reads
 * the palettes and rules, then the parts they name, and gathers failures as text. Choose runs a
 * seeded random sequence into a PortraitChoice, and Compose stacks the markup of the chosen parts
 * and swaps the key colours. The order of draws in Choose is part of the result: a draw added or
 * moved changes what existing people get after it. A part that failed to load is absent from
 * _parts, so Pick and PickNamed pass over it and Layer draws nothing for it.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml;
using System.Xml.Linq;
using YamlDotNet.Core;
using YamlDotNet.Serialization;
using YamlDotNet.Serialization.NamingConventions;

namespace Gravemint.Desk.Portraits;

/// <summary>
/// Draws the photos of generated people from parts: face shape, skin tone, eyes, brows, nose, mouth, hair,
/// facial hair, glasses, headwear, clothing by occupation and marks of age. The choice depends only on the
/// person's id, age and occupation, so the same person always looks the same. The parts are SVG files under
/// assets/art/portraits/parts/&lt;kind&gt;/, the rules in assets/art/portraits/portraits.yaml.
/// </summary>
public sealed partial class PortraitGenerator
{
    /// <summary>Asset path prefix of the parts (read as text, never drawn as pictures of their own).</summary>
    public const string PartsFolder = "portraits/parts/";

    /// <summary>Size of a portrait in design pixels: the photo window of the profile document.</summary>
    public const int Width = 180;
    public const int Height = 216;

    /// <summary>Parts are drawn on a 240x288 canvas (4/3 of the photo), so that their lines keep the house weights when scaled down.</summary>
    public const int PartCanvasWidth = 240;
    /// <summary>
    /// 240 x 0.75 is 180 and 288 x 0.75 is 216. Compose writes these sizes and the scale as literal
    /// numbers into its markup, so a change to the constants has to be repeated there.
    /// </summary>
    public const int PartCanvasHeight = 288;
    public const string DataFileName = "portraits.yaml";

    /// <summary>Part kinds in drawing order, back to front ("hair" has a back layer drawn first).</summary>
    public static readonly IReadOnlyList<string> Kinds = new[]
    {
        "face", "eyes", "brows", "nose", "mouth", "hair", "facial-hair", "glasses", "headwear", "clothing", "age", "extras", "whole", "base",
    };

    /// <summary>The part name that stands for "no part of this kind" in a list.</summary>
    public const string NoPart = "none";

    /// <summary>
    /// Choose takes these by index, but its beard chances compare the text, so a renamed look must
    /// be changed in both places.
    /// </summary>
    private static readonly string[] LookNames = { "masc", "fem", "neutral" };
    private const string SvgNamespace = "http://www.w3.org/2000/svg";

    private readonly PortraitData _data;
    /// <summary>
    /// The parts that loaded. A missing key means that the file could not be used or that nothing
    /// named it.
    /// </summary>
    private readonly Dictionary<(string Kind, string Name), PortraitPart> _parts;
    private readonly List<string> _problems;

    private PortraitGenerator(PortraitData data, Dictionary<(string, string), PortraitPart> parts, List<string> problems)
    {
        _data = data;
        _parts = parts;
        _problems = problems;
    }

    /// <summary>Things wrong with the data (unknown parts, unreadable files), each naming the file; empty when all is well.</summary>
    public IReadOnlyList<string> Problems => _problems;

    public IReadOnlyCollection<string> Occupations => _data.Occupations.Keys;

    /// <summary>
    /// Reads portraits.yaml and the part files under <paramref name="portraitsFolder"/>. Never throws for bad data:
    /// problems are listed in <see cref="Problems"/>, and what is missing is left out of the faces.
    /// </summary>
    public static PortraitGenerator Load(string portraitsFolder)
    {
        var problems = new List<string>();
        string dataFile = Path.Combine(portraitsFolder, DataFileName);
        // Unusable data comes back as an empty PortraitData, so the steps below still run and the
        // generator falls back on its built-in names and colours.
        var data = ReadData(dataFile, problems);
        var parts = new Dictionary<(string, string), PortraitPart>();
        foreach (var (kind, entries) in data.Parts)
        {
            // "none" stands for an absent part and has no file to load.
            foreach (var entry in entries.Where(e => e.Name != NoPart))
            {
                LoadPart(portraitsFolder, kind, entry.Name, parts, problems);
            }
        }
        // Loaded by name because Compose draws the neck in each portrait built from parts, whether
        // or not the data lists it.
        LoadPart(portraitsFolder, "base", "neck", parts, problems);
        foreach (var (job, occupation) in data.Occupations)
        {
            Require(occupation.Clothing, "clothing", job);
            Require(occupation.Headwear, "headwear", job);
            Require(occupation.Glasses, "glasses", job);
            Require(occupation.Whole, "whole", job);
        }
        Validate(data, dataFile, problems);
        return new PortraitGenerator(data, parts, problems);

        // Reports a name missing from the list of its kind, yet still loads the file. For
        // clothing, headwear and glasses the list entry is needed, since PickNamed takes its
        // weight from there, so an unlisted name is never picked. A whole portrait is picked
        // straight from the occupation's names and can be drawn without an entry.
        void Require(List<string> names, string kind, string job)
        {
            foreach (var name in names)
            {
                if (!data.Parts.TryGetValue(kind, out var list) || !list.Any(p => p.Name == name))
                {
                    problems.Add($"{dataFile}: occupation '{job}' names {kind} '{name}', which is not in the {kind} parts");
                }
                LoadPart(portraitsFolder, kind, name, parts, problems);
            }
        }
    }

    // The occupation selector's values in the narrative database, 1 to 24 (0 is none).
    private static readonly string[] OccupationKeys =
    {
        "default", "job_administrative", "job_agriculture", "job_civil_service", "job_economics", "job_education",
        "job_industry", "job_artistry", "job_food_service", "job_homemaker", "job_infotechnology", "job_law",
        "job_transportation", "job_medical", "job_military", "job_politics", "job_religion", "job_retired",
        "job_sciences", "job_sports", "job_student", "job_unemployed", "job_unlawful", "job_lasthuman", "job_plant",
    };

    /// <summary>The occupation key ("job_medical") for a value of the occupation selector (13); "default" for 0 or unknown values.</summary>
    public static string OccupationKey(int selector) =>
        selector > 0 && selector < OccupationKeys.Length ? OccupationKeys[selector] : "default";

    /// <summary>
    /// A profile's age from its text ("88", "about 40", "34 years"): the first whole number in it, or 35 when there
    /// is none, clamped to 0..150.
    /// </summary>
    public static int ParseAge(string? ageText)
    {
        if (string.IsNullOrEmpty(ageText))
        {
            return 35;
        }
        var match = FirstNumber().Match(ageText);
        // At most four digits are parsed, so a long number cannot overflow: "99999" is read as
        // 9999 and clamped to 150. A sign is not part of the match, so "-5" gives 5.
        return match.Success && int.TryParse(match.Value.AsSpan(0, Math.Min(match.Value.Length, 4)), NumberStyles.None, CultureInfo.InvariantCulture, out int age)
            ? Math.Clamp(age, 0, 150)
            : 35;
    }

    /// <summary>The key under which a person's generated photo is kept in the art library (<c>ArtLibrary.GetGenerated</c>).</summary>
    public static string SpriteKey(ulong profileId) => "portraits/generated/" + profileId.ToString("x16", CultureInfo.InvariantCulture);

    /// <summary>Picks the parts and colours for a person.</summary>
    public PortraitChoice Choose(ulong profileId, int age, string occupation)
    {
        // Repeated here because callers can pass an age that did not come from ParseAge.
        age = Math.Clamp(age, 0, 150);
        // The seed depends on the id alone. Age and occupation act later, through the chances and
        // through which parts fit, so a person may keep some features when either changes. Another
        // constant would give everyone a new face.
        var rng = new PortraitRandom(PortraitRandom.Seed(profileId, 0x50_4F_52_54_52_41_49_54UL));
        var job = FindOccupation(occupation);

        float lookRoll = rng.NextFloat();
        // 42 in 100 rolls give the first look, 42 the second and 16 the third; a roll of 0.5, for
        // example, gives "fem".
        string look = lookRoll < 0.42f ? LookNames[0] : lookRoll < 0.84f ? LookNames[1] : LookNames[2];
        // When set, Compose draws only this part on the backdrop. The other features are still
        // picked, but only the colours then matter.
        string? whole = job?.Whole.Count > 0 ? job.Whole[rng.Next(job.Whole.Count)] : null;

        // Pick gives null both when nothing fits and when "none" wins, so these kinds end on a
        // fixed name. If that part is not loaded either, Layer leaves it out.
        string face = Pick(ref rng, "face", age, look) ?? "oval";
        string skin = PickColour(ref rng, _data.SkinTones, "#E8B796");
        string eyes = Pick(ref rng, "eyes", age, look) ?? "dot";
        string brows = Pick(ref rng, "brows", age, look) ?? "flat";
        string nose = Pick(ref rng, "nose", age, look) ?? "button";
        string mouth = Pick(ref rng, "mouth", age, look) ?? "smile";
        string eyeColour = PickColour(ref rng, _data.EyeColours, PortraitColours.IrisKey);

        // Grey comes with the years: a few early, most by seventy.
        float greyChance = age < 30 ? 0.02f : age < 45 ? 0.15f : age < 60 ? 0.55f : 0.92f;
        string hairColour = PickColour(ref rng, _data.HairColours, PortraitColours.HairKey);
        if (rng.Chance(greyChance))
        {
            // From 72 on, a head that has turned grey becomes white in 60 of 100 cases: 0.92 x 0.6
            // gives about 55 % white, 37 % grey and 8 % with the colour drawn above.
            hairColour = age >= 72 && rng.Chance(0.6f) ? _data.WhiteHair : _data.GreyHair;
        }

        // Zero below 17 and for the "fem" look. Even with a successful roll the person may stay
        // beardless, if "none" is picked or nothing fits.
        float beardChance = age < 17 ? 0f : look == "masc" ? 0.45f : look == "neutral" ? 0.12f : 0f;
        string? facialHair = rng.Chance(beardChance) ? Pick(ref rng, "facial-hair", age, look) : null;

        string? glasses = null;
        // The occupation's glasses get the first roll. If it fails, the roll by age still follows:
        // with a GlassesChance of 0.5 at age 50, the chance of trying for a pair is 0.5 + 0.5 x
        // 0.45, or 0.725.
        if (job is not null && job.Glasses.Count > 0 && rng.Chance(job.GlassesChance))
        {
            glasses = PickNamed(ref rng, "glasses", job.Glasses);
        }
        else if (rng.Chance(age < 14 ? 0.06f : age < 45 ? 0.16f : 0.45f))
        {
            glasses = Pick(ref rng, "glasses", age, look);
        }

        string? headwear = null;
        // Headwear comes from the occupation only; there is no roll by age as there is for
        // glasses.
        if (job is not null && job.Headwear.Count > 0 && rng.Chance(job.HeadwearChance))
        {
            headwear = PickNamed(ref rng, "headwear", job.Headwear);
        }

        // Has to come after headwear, because tall hair is allowed only on a bare head.
        string hair = Pick(ref rng, "hair", age, look, tallAllowed: headwear is null) ?? "short-crop";

        // The occupation's clothes come first, then whatever fits the age and look, then the plain
        // name.
        string clothing = (job is not null && job.Clothing.Count > 0 ? PickNamed(ref rng, "clothing", job.Clothing) : null)
            ?? Pick(ref rng, "clothing", age, look) ?? "shirt";
        string clothColour = PickColour(ref rng, job?.ClothColours.Count > 0 ? job.ClothColours : _data.ClothColours, PortraitColours.ClothKey);
        string accent = PickColour(ref rng, _data.AccentColours, PortraitColours.AccentKey);
        string backdrop = PickColour(ref rng, job?.Backdrops.Count > 0 ? job.Backdrops : _data.Backdrops, "#8C7BB8");
        string? ageMarks = Pick(ref rng, "age", age, look);
        // Drawn last, so that adding extras never changed anyone's other features.
        string? extra = Pick(ref rng, "extras", age, look);

        // The arguments are positional and nearly all strings, so the compiler would not notice
        // two swapped ones; keep them in the order in which the record declares them.
        return new PortraitChoice(look, whole, face, eyes, brows, nose, mouth, hair, facialHair, glasses, headwear, clothing,
            ageMarks, extra, skin, hairColour, eyeColour, clothColour, accent, backdrop);
    }

    /// <summary>The portrait of a person as SVG text: 180x216 design pixels, head and shoulders like a passport photo.</summary>
    public string Compose(ulong profileId, int age, string occupation) => Compose(Choose(profileId, age, occupation));

    /// <summary>The portrait of a person whose occupation is given as the selector's value (13 = "job_medical").</summary>
    public string Compose(ulong profileId, int age, int occupationSelector) => Compose(profileId, age, OccupationKey(occupationSelector));

    /// <summary>
    /// Draws back to front, each layer over the ones before. The order decides what covers what, so
    /// a new kind has to be placed with care.
    /// </summary>
    public string Compose(PortraitChoice choice)
    {
        var colours = PortraitColours.For(choice);
        var body = new StringBuilder(8192);
        if (choice.Whole is not null)
        {
            Layer(body, "whole", choice.Whole, front: true);
        }
        else
        {
            // The back of the hair goes behind neck and clothing. Its front follows further down,
            // over face and beard but under glasses and headwear.
            Layer(body, "hair", choice.Hair, front: false);
            Layer(body, "base", "neck", front: true);
            Layer(body, "clothing", choice.Clothing, front: true);
            Layer(body, "face", choice.Face, front: true);
            Layer(body, "age", choice.AgeMarks, front: true);
            Layer(body, "extras", choice.Extra, front: true);
            Layer(body, "eyes", choice.Eyes, front: true);
            Layer(body, "brows", choice.Brows, front: true);
            Layer(body, "nose", choice.Nose, front: true);
            Layer(body, "mouth", choice.Mouth, front: true);
            Layer(body, "facial-hair", choice.FacialHair, front: true);
            Layer(body, "hair", choice.Hair, front: true);
            Layer(body, "glasses", choice.Glasses, front: true);
            Layer(body, "headwear", choice.Headwear, front: true);
        }

        var svg = new StringBuilder(body.Length + 1024);
        svg.Append("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"180\" height=\"216\" viewBox=\"0 0 180 216\">");
        svg.Append("<defs><clipPath id=\"photo\"><rect width=\"240\" height=\"288\"/></clipPath>");
        svg.Append("<radialGradient id=\"halo\" cx=\"0.5\" cy=\"0.42\" r=\"0.55\"><stop offset=\"0\" stop-color=\"#EFE6D2\" stop-opacity=\"0.55\"/>");
        svg.Append("<stop offset=\"1\" stop-color=\"#EFE6D2\" stop-opacity=\"0\"/></radialGradient></defs>");
        svg.Append("<g transform=\"scale(0.75)\"><g clip-path=\"url(#photo)\">");
        svg.Append(CultureInfo.InvariantCulture, $"<rect width=\"240\" height=\"288\" fill=\"{choice.Backdrop}\"/>");
        svg.Append("<rect width=\"240\" height=\"288\" fill=\"url(#halo)\"/>");
        // Only the part markup has its key colours replaced. Backdrop, halo and frame are appended
        // outside this call and keep their colours, even if one happens to equal a key.
        svg.Append(PortraitColours.Apply(body.ToString(), colours));
        svg.Append("</g>");
        // The stroke is centred on its path, so 4 units at an inset of 2 reach exactly to the
        // canvas edge; scaled by 0.75 the frame is 3 pixels wide.
        svg.Append("<rect x=\"2\" y=\"2\" width=\"236\" height=\"284\" fill=\"none\" stroke=\"#1B1526\" stroke-width=\"4\"/>");
        svg.Append("</g></svg>");
        return svg.ToString();
    }

    /// <summary>
    /// A null name or a part that is not loaded adds nothing, so a portrait lacks a feature instead
    /// of failing.
    /// </summary>
    private void Layer(StringBuilder into, string kind, string? name, bool front)
    {
        if (name is null || !_parts.TryGetValue((kind, name), out var part))
        {
            return;
        }
        string markup = front ? part.Front : part.Back;
        if (markup.Length > 0)
        {
            into.Append(markup);
        }
    }

    /// <summary>
    /// Accepts a key with or without its prefix, in any case and with spaces round it: " Medical "
    /// finds "job_medical". Keys in the data must be lower case to be found. The result is null
    /// when there is no "default" either, which Choose allows for.
    /// </summary>
    private PortraitOccupation? FindOccupation(string occupation)
    {
        string key = (occupation ?? string.Empty).Trim().ToLowerInvariant();
        if (_data.Occupations.TryGetValue(key, out var job) || _data.Occupations.TryGetValue("job_" + key, out job))
        {
            return job;
        }
        return _data.Occupations.GetValueOrDefault("default");
    }

    /// <summary>
    /// Picks by weight among the parts that suit the person, are loaded and are not reserved for
    /// occupations. Null means that "none" won, that nothing fitted or that the kind is not in the
    /// data.
    /// </summary>
    private string? Pick(ref PortraitRandom rng, string kind, int age, string look, bool tallAllowed = true)
    {
        if (!_data.Parts.TryGetValue(kind, out var entries))
        {
            return null;
        }
        // "none" is let through without a loaded part, as it has no file, and competes by its
        // weight like the others.
        var fitting = entries.Where(e => !e.OccupationOnly && e.Fits(age, look) && (tallAllowed || !e.Tall)
            && (e.Name == NoPart || _parts.ContainsKey((kind, e.Name)))).ToList();
        string? name = Weighted(ref rng, fitting);
        return name == NoPart ? null : name;
    }

    /// <summary>
    /// Picks among the names an occupation gives. Age, look and OccupationOnly are not looked at
    /// here; only the weights from the kind's list count.
    /// </summary>
    private string? PickNamed(ref PortraitRandom rng, string kind, List<string> names)
    {
        if (!_data.Parts.TryGetValue(kind, out var entries))
        {
            return null;
        }
        var fitting = entries.Where(e => names.Contains(e.Name) && _parts.ContainsKey((kind, e.Name))).ToList();
        return Weighted(ref rng, fitting);
    }

    /// <summary>
    /// Each entry takes a stretch of the total as long as its weight. With weights 1 and 3 the
    /// total is 4: a draw of 0.2 becomes 0.8 and falls in the first stretch, while 0.5 becomes 2
    /// and falls in the second.
    /// </summary>
    private static string? Weighted(ref PortraitRandom rng, List<PortraitPartEntry> entries)
    {
        float total = entries.Sum(e => Math.Max(0f, e.Weight));
        // Drawn before the check for an empty list, so the sequence moves on by one number whether
        // or not something can be picked.
        float roll = rng.NextFloat() * total;
        if (entries.Count == 0 || total <= 0f)
        {
            return null;
        }
        foreach (var e in entries)
        {
            roll -= Math.Max(0f, e.Weight);
            if (roll < 0f)
            {
                return e.Name;
            }
        }
        // Reached only if rounding leaves the roll at zero or above after the last subtraction.
        return entries[^1].Name;
    }

    /// <summary>
    /// An empty palette gives the fallback without a draw, so filling one later also shifts what is
    /// drawn after it.
    /// </summary>
    private static string PickColour(ref PortraitRandom rng, List<string> colours, string fallback) =>
        colours.Count == 0 ? fallback : colours[rng.Next(colours.Count)];

    private static PortraitData ReadData(string file, List<string> problems)
    {
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add($"{file}: cannot read the portrait data: {e.Message}");
            return new PortraitData();
        }
        try
        {
            var deserializer = new DeserializerBuilder()
                .WithNamingConvention(HyphenatedNamingConvention.Instance)
                .Build();
            var parser = new Platform.Core.DepthLimitedParser(new YamlDotNet.Core.Parser(new StringReader(text)));
            // An empty file deserialises to null, which counts as data without entries.
            return deserializer.Deserialize<PortraitData?>(parser) ?? new PortraitData();
        }
        catch (YamlException e)
        {
            // The line comes from the outer exception, the text from the innermost one, because
            // the YAML library wraps the real cause in more general errors.
            problems.Add($"{file}:{e.Start.Line}: {Innermost(e).Message}");
            return new PortraitData();
        }
    }

    private static Exception Innermost(Exception e) => e.InnerException is null ? e : Innermost(e.InnerException);

    /// <summary>
    /// Only adds messages; the data stays as it was read.
    /// </summary>
    private static void Validate(PortraitData data, string file, List<string> problems)
    {
        foreach (var (name, list) in new (string, List<string>)[]
        {
            ("skin-tones", data.SkinTones), ("hair-colours", data.HairColours), ("eye-colours", data.EyeColours),
            ("backdrops", data.Backdrops), ("cloth-colours", data.ClothColours), ("accent-colours", data.AccentColours),
        })
        {
            foreach (var c in list.Where(c => !PortraitColours.IsColour(c)))
            {
                problems.Add($"{file}: {name} has '{c}', which is not a #RRGGBB colour");
            }
        }
        foreach (var kind in data.Parts.Keys.Where(k => !Kinds.Contains(k)))
        {
            problems.Add($"{file}: unknown part kind '{kind}' (known: {string.Join(", ", Kinds)})");
        }
        if (!data.Occupations.ContainsKey("default"))
        {
            problems.Add($"{file}: no 'default' occupation for jobs that are not listed");
        }
    }

    private static void LoadPart(string folder, string kind, string name, Dictionary<(string, string), PortraitPart> parts, List<string> problems)
    {
        // An occupation's parts have often been loaded from the kind's list already. A failed file
        // is not stored, so a second request tries and reports it again.
        if (parts.ContainsKey((kind, name)))
        {
            return;
        }
        string file = Path.Combine(folder, "parts", kind, name + ".svg");
        XDocument doc;
        try
        {
            doc = XDocument.Load(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or XmlException)
        {
            problems.Add($"{file}: cannot load the {kind} part '{name}': {e.Message}");
            return;
        }
        var root = doc.Root;
        if (root is null || root.Name.LocalName != "svg")
        {
            problems.Add($"{file}: the part is not an <svg> file");
            return;
        }
        // Keeps ids of different parts apart: "shade" in the face "oval" becomes
        // "face-oval-shade".
        string prefix = $"{kind}-{name}-";
        var back = new StringBuilder();
        var front = new StringBuilder();
        foreach (var child in root.Elements())
        {
            string? id = (string?)child.Attribute("id");
            var target = id == "back" ? back : front;
            // These two are mere containers: their children are copied, while the group itself and
            // its attributes, such as a transform, are dropped. Any other child goes to the front
            // whole, except title, desc and metadata.
            if (id is "back" or "front")
            {
                foreach (var inner in child.Elements())
                {
                    target.Append(Serialize(inner, prefix));
                }
            }
            else if (child.Name.LocalName is not ("title" or "desc" or "metadata"))
            {
                target.Append(Serialize(child, prefix));
            }
        }
        parts[(kind, name)] = new PortraitPart(kind, name, back.ToString(), front.ToString());
    }

    // Element markup without namespace noise, with its ids made unique to the part.
    private static string Serialize(XElement element, string prefix)
    {
        // An element written on its own repeats the SVG namespace. The root written by Compose
        // declares it once for all parts, so it is taken out here.
        string text = element.ToString(SaveOptions.DisableFormatting).Replace($" xmlns=\"{SvgNamespace}\"", string.Empty, StringComparison.Ordinal);
        text = IdAttribute().Replace(text, m => $"id=\"{prefix}{m.Groups[1].Value}\"");
        // Must use the same prefix as the ids above, or a fill such as url(#shade) would point at
        // nothing.
        text = IdReference().Replace(text, m => $"#{prefix}{m.Groups[1].Value}");
        return text;
    }

    /// <summary>
    /// ASCII digits only; \d would also match digits of other scripts, which int.TryParse rejects.
    /// </summary>
    [GeneratedRegex("[0-9]+")]
    private static partial Regex FirstNumber();

    [GeneratedRegex("id=\"([^\"]+)\"")]
    private static partial Regex IdAttribute();

    /// <summary>
    /// The lookbehind limits this to url(# and href="#, so colours such as fill="#E8B796" stay
    /// intact for PortraitColours.Apply.
    /// </summary>
    [GeneratedRegex("(?<=url\\(|href=\")#([A-Za-z_][\\w.-]*)")]
    private static partial Regex IdReference();
}
