namespace Gravemint.Online.Chat;

/// <summary>
/// One line of the chat protocol taken apart: optional tags ("@..."), the prefix (":nick!user@host"), the
/// command and its parameters, the last of which may follow a ':' and hold spaces.
/// </summary>
public readonly record struct IrcLine(string Prefix, string Command, IReadOnlyList<string> Params)
{
    /// <summary>The nick of the prefix ("nick!user@host" -> "nick"), or empty.</summary>
    public string Nick
    {
        get
        {
            int bang = Prefix.IndexOf('!');
            return bang >= 0 ? Prefix[..bang] : Prefix.Contains('.') ? "" : Prefix;
        }
    }

    /// <summary>Parses a line without its line end; false for an empty or malformed line.</summary>
    public static bool TryParse(string line, out IrcLine parsed)
    {
        parsed = default;
        var rest = line.AsSpan().Trim();
        if (rest.Length > 0 && rest[0] == '@')
        {
            int sp = rest.IndexOf(' ');
            if (sp < 0)
            {
                return false;
            }
            rest = rest[(sp + 1)..].TrimStart();
        }
        string prefix = "";
        if (rest.Length > 0 && rest[0] == ':')
        {
            int sp = rest.IndexOf(' ');
            if (sp < 0)
            {
                return false;
            }
            prefix = rest[1..sp].ToString();
            rest = rest[(sp + 1)..].TrimStart();
        }
        var ps = new List<string>();
        string command = "";
        while (rest.Length > 0)
        {
            if (command.Length > 0 && rest[0] == ':')
            {
                ps.Add(rest[1..].ToString());
                break;
            }
            int sp = rest.IndexOf(' ');
            var word = sp < 0 ? rest : rest[..sp];
            if (command.Length == 0)
            {
                command = word.ToString().ToUpperInvariant();
            }
            else
            {
                ps.Add(word.ToString());
            }
            rest = sp < 0 ? ReadOnlySpan<char>.Empty : rest[(sp + 1)..].TrimStart();
        }
        if (command.Length == 0 || !IsCommand(command))
        {
            return false;
        }
        parsed = new IrcLine(prefix, command, ps);
        return true;
    }

    private static bool IsCommand(string c)
    {
        if (c.Length == 3 && char.IsAsciiDigit(c[0]) && char.IsAsciiDigit(c[1]) && char.IsAsciiDigit(c[2]))
        {
            return true;
        }
        foreach (char ch in c)
        {
            if (!char.IsAsciiLetterUpper(ch))
            {
                return false;
            }
        }
        return c.Length <= 20;
    }
}
