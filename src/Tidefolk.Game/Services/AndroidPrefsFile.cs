using System.Globalization;
using System.Security.Cryptography;
using System.Xml;

namespace Tidefolk.Game;

/// <summary>The type of one entry of an Android shared-preferences file.</summary>
public enum AndroidPrefKind { String, Int, Long, Float, Boolean, Set, Null }

/// <summary>One entry: its type and its text (the decoded string, or the value attribute as written).</summary>
public readonly record struct AndroidPrefEntry(AndroidPrefKind kind, string? text);

/// <summary>
/// Reads a shared-preferences file in the format Android writes (a &lt;map&gt; of &lt;string name="…"&gt;,
/// &lt;int|long|float|boolean name="…" value="…" /&gt;, &lt;set&gt; and &lt;null&gt; entries). The file comes from the
/// user, so it is read as outside input: at most <see cref="MaxBytes"/>, no document type declaration and no
/// entity other than XML's own, and anything that is not such a map is refused as a whole.
/// </summary>
public static class AndroidPrefsFile
{
    /// <summary>The largest file read (1 MB); a preference file of a phone game is a few kilobytes.</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>Where the file named <paramref name="name"/> lies in <paramref name="dir"/>: "name.xml" there, or in its
    /// "shared_prefs" folder (a copy of the app's data folder); null when neither exists.</summary>
    public static string? Locate(string dir, string name)
    {
        string direct = Path.Combine(dir, name + ".xml");
        if (File.Exists(direct)) return direct;
        string nested = Path.Combine(dir, "shared_prefs", name + ".xml");
        return File.Exists(nested) ? nested : null;
    }

    /// <summary>The file's bytes, through the game's hardened reader: a pipe, a device or a file above the cap is refused.</summary>
    /// <exception cref="InvalidDataException">the path holds no file that may be read; the message says why</exception>
    public static byte[] ReadCapped(string path)
    {
        var result = BoundedFileReader.TryReadOrExplain(path, MaxBytes, out var bytes, out string? problem);
        return result switch
        {
            BoundedReadResult.Ok => bytes,
            BoundedReadResult.Missing => throw new FileNotFoundException("the preferences file is missing", path),
            _ => throw new InvalidDataException(problem ?? "the preferences file cannot be read"),
        };
    }

    /// <summary>Lower-case hex SHA-256 of the bytes: what tells one file from another.</summary>
    public static string Hash(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    static readonly XmlReaderSettings settings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        MaxCharactersInDocument = MaxBytes,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
        // a string entry's spaces are its own; whitespace between entries is skipped where it is read
        IgnoreWhitespace = false,
        CloseInput = true,
    };

    /// <summary>The entries of the file, by name (a later entry of the same name wins, as on Android).</summary>
    /// <exception cref="InvalidDataException">the bytes are not such a file; the message says why, without quoting it</exception>
    public static Dictionary<string, AndroidPrefEntry> Parse(byte[] bytes)
    {
        if (bytes.Length > MaxBytes) throw new InvalidDataException($"the preferences file is larger than {MaxBytes} bytes");
        try
        {
            using var reader = XmlReader.Create(new MemoryStream(bytes, writable: false), settings);
            return ReadMap(reader);
        }
        catch (XmlException e)
        {
            throw new InvalidDataException($"the preferences file is not well-formed XML (line {e.LineNumber}, position {e.LinePosition})", e);
        }
    }

    static Dictionary<string, AndroidPrefEntry> ReadMap(XmlReader reader)
    {
        var map = new Dictionary<string, AndroidPrefEntry>(StringComparer.Ordinal);
        if (reader.MoveToContent() != XmlNodeType.Element || reader.LocalName != "map" || reader.NamespaceURI.Length != 0)
            throw new InvalidDataException("the preferences file has no <map> at its root");
        if (reader.IsEmptyElement)
        {
            reader.Read();
            EnsureEnd(reader);
            return map;
        }
        reader.Read();
        while (true)
        {
            if (reader.NodeType == XmlNodeType.EndElement) { reader.Read(); break; }
            if (reader.NodeType is XmlNodeType.Text or XmlNodeType.CDATA)
                throw new InvalidDataException("the preferences file has text outside its entries");
            if (reader.NodeType != XmlNodeType.Element)
            {
                if (!reader.Read()) throw new InvalidDataException("the preferences file ends inside its <map>");
                continue;
            }
            string tag = reader.LocalName;
            string name = reader.GetAttribute("name") ?? throw new InvalidDataException($"a <{Printable.Cut(tag, 40)}> entry has no name");
            map[name] = tag switch
            {
                "string" => new AndroidPrefEntry(AndroidPrefKind.String, ReadText(reader)),
                "int" => Valued(reader, AndroidPrefKind.Int, v => int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)),
                "long" => Valued(reader, AndroidPrefKind.Long, v => long.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)),
                "float" => Valued(reader, AndroidPrefKind.Float, v => float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out _)),
                "boolean" => Valued(reader, AndroidPrefKind.Boolean, _ => true),
                "set" => ReadSet(reader),
                "null" => Empty(reader, AndroidPrefKind.Null),
                _ => throw new InvalidDataException($"the preferences file has an entry of unknown type <{Printable.Cut(tag, 40)}>"),
            };
        }
        EnsureEnd(reader);
        return map;
    }

    static void EnsureEnd(XmlReader reader)
    {
        // XmlReader itself refuses a second root element and unclosed tags; reading to the end makes it look.
        while (reader.Read())
        {
            if (reader.NodeType is XmlNodeType.Element or XmlNodeType.Text or XmlNodeType.CDATA)
                throw new InvalidDataException("the preferences file has content after its <map>");
        }
    }

    static string ReadText(XmlReader reader)
    {
        if (reader.IsEmptyElement) { reader.Read(); return ""; }
        // entities are decoded here (&quot; &amp; &#10; ...); a nested element is refused
        return reader.ReadElementContentAsString();
    }

    static AndroidPrefEntry Valued(XmlReader reader, AndroidPrefKind kind, Func<string, bool> valid)
    {
        string value = reader.GetAttribute("value") ?? throw new InvalidDataException($"a <{kind.ToString().ToLowerInvariant()}> entry has no value");
        if (!valid(value)) throw new InvalidDataException($"a <{kind.ToString().ToLowerInvariant()}> entry has a value that is no number");
        return Empty(reader, kind, value);
    }

    static AndroidPrefEntry Empty(XmlReader reader, AndroidPrefKind kind, string? value = null)
    {
        reader.Skip();
        return new AndroidPrefEntry(kind, value);
    }

    static AndroidPrefEntry ReadSet(XmlReader reader)
    {
        var items = new List<string>();
        if (reader.IsEmptyElement) { reader.Read(); return new AndroidPrefEntry(AndroidPrefKind.Set, ""); }
        reader.Read();
        while (reader.NodeType != XmlNodeType.EndElement)
        {
            if (reader.NodeType == XmlNodeType.Element && reader.LocalName == "string") items.Add(ReadText(reader));
            else if (reader.NodeType is XmlNodeType.Whitespace or XmlNodeType.SignificantWhitespace) reader.Read();
            else if (reader.NodeType == XmlNodeType.None) throw new InvalidDataException("the preferences file ends inside a <set>");
            else throw new InvalidDataException("a <set> entry holds something other than strings");
        }
        reader.Read();
        return new AndroidPrefEntry(AndroidPrefKind.Set, string.Join('\n', items));
    }
}
