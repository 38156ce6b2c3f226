using System.Globalization;
using System.Text;

namespace Tests.Shared;

/// <summary>One HTTP/1.1 request as it came over the wire: request line, headers and body.</summary>
public sealed record RawRequest(string Method, string Target, IReadOnlyDictionary<string, string> Headers, string Body)
{
    public string Header(string name) => Headers.TryGetValue(name, out var value) ? value : "";

    /// <summary>The path without the leading "/" and the query.</summary>
    public string Path => Uri.UnescapeDataString(Target.Split('?')[0].TrimStart('/'));

    /// <summary>Reads the head byte by byte (so nothing of a following request is consumed), then the declared body; null when the peer closed first.</summary>
    public static async Task<RawRequest?> ReadAsync(Stream stream, CancellationToken token = default)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (!EndsWithBlankLine(head))
        {
            if (await stream.ReadAsync(one, token) == 0)
            {
                return null;
            }

            head.Add(one[0]);
        }

        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        var parts = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1).Where(l => l.Contains(':')))
        {
            var colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }

        var body = "";
        if (headers.TryGetValue("Content-Length", out var length) && int.Parse(length, CultureInfo.InvariantCulture) is > 0 and var count)
        {
            var bytes = new byte[count];
            await stream.ReadExactlyAsync(bytes, token);
            body = Encoding.UTF8.GetString(bytes);
        }

        return new RawRequest(parts[0], parts.Length > 1 ? parts[1] : "", headers, body);
    }

    private static bool EndsWithBlankLine(List<byte> head) =>
        head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n';
}
