using System.Text.Json;
using System.Text.Json.Nodes;
using Shardway.Engine.Replay;

namespace Shardway.Cli;

/// <summary><c>replay-info FILE</c>: checks a replay file and prints its header as indented JSON.</summary>
public static class ReplayInfoCommand
{
    /// <summary>Runs the command; 0 with the header on standard output, 2 with a one-line reason for a bad file.</summary>
    public static int Run(CommandOptions o, TextWriter stdout, TextWriter stderr)
    {
        var path = o.ReplayFile!;
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return Fail(stderr, $"{path}: no such file");
            if (info.Length > ReplayFile.MaxFileBytes) return Fail(stderr, $"{path}: too large for a replay ({info.Length} bytes; at most {ReplayFile.MaxFileBytes})");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(stderr, $"{path}: {e.Message}");
        }
        var data = ReplayFile.Decode(bytes, out var error, out var headerJson);
        if (data == null) return Fail(stderr, $"{path}: {error}");
        var node = JsonNode.Parse(headerJson!)!;
        stdout.WriteLine(node.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        return 0;
    }

    private static int Fail(TextWriter stderr, string message)
    {
        stderr.WriteLine("shardway replay-info: " + message);
        return 2;
    }
}
