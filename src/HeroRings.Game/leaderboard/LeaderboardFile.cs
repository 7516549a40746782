using System.Globalization;
using System.Text.Json;
using HeroRings.Engine.Logging;

namespace HeroRings.Game.Leaderboard;

/// <summary>
/// The boards on disk: one JSON file, replaced whole on every write through a temporary file and a
/// rename, so a crash leaves either the old file or the new one. A file that cannot be read as
/// boards is renamed to <c>NAME.corrupt-yyyyMMdd-HHmmss</c> beside it (never deleted) with a
/// warning, and the boards start empty. Errors of the disk itself reach the caller.
/// </summary>
public sealed class LeaderboardFile
{
    public const int Version = 1;

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
    };

    private readonly EngineLog _log;
    private readonly TimeProvider _clock;

    public LeaderboardFile(string path, EngineLog log, TimeProvider? clock = null)
    {
        if (!Path.IsPathFullyQualified(path))
            throw new ArgumentException($"the leaderboard file must be an absolute path, got \"{path}\"", nameof(path));
        FilePath = path;
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _clock = clock ?? TimeProvider.System;
    }

    public string FilePath { get; }

    /// <summary>Makes the file's folder when missing and reads the boards: what signing in needs to work.</summary>
    /// <exception cref="IOException">The folder cannot be made or the file cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or file may not be used.</exception>
    public Dictionary<string, ScoreBoard> Open()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        return Read();
    }

    /// <summary>Every board in the file; none when the file does not exist yet or was damaged.</summary>
    /// <exception cref="IOException">The file exists but cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public Dictionary<string, ScoreBoard> Read()
    {
        if (!File.Exists(FilePath)) return new(StringComparer.Ordinal);
        var bytes = File.ReadAllBytes(FilePath);
        if (TryParse(bytes, out var boards, out var problem)) return boards;
        var aside = MoveAside();
        _log.Warning($"Leaderboard: \"{FilePath}\" is damaged ({problem}); moved it to \"{aside}\" and started the boards afresh");
        return new(StringComparer.Ordinal);
    }

    /// <summary>Replaces the file with these boards; the folder is made when missing.</summary>
    /// <exception cref="IOException">The file or its folder cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public void Write(IReadOnlyDictionary<string, ScoreBoard> boards)
    {
        var model = new FileModel
        {
            Version = Version,
            Boards = boards.ToDictionary(b => b.Key, b => (List<EntryModel?>?)b.Value.Entries.Select(EntryModel.From).ToList(), StringComparer.Ordinal),
        };
        var bytes = JsonSerializer.SerializeToUtf8Bytes(model, Json);
        var folder = Path.GetDirectoryName(FilePath)!;
        Directory.CreateDirectory(folder);
        // A name of its own per write, so two games writing at once never share a temporary file.
        var temp = Path.Combine(folder, $".{Path.GetFileName(FilePath)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
        }
        catch
        {
            TryRemoveTemp(temp);
            throw;
        }
    }

    private static bool TryParse(byte[] bytes, out Dictionary<string, ScoreBoard> boards, out string problem)
    {
        boards = new(StringComparer.Ordinal);
        FileModel? model;
        try { model = JsonSerializer.Deserialize<FileModel>(bytes, Json); }
        catch (JsonException ex)
        {
            problem = $"not valid JSON: {ex.Message}";
            return false;
        }
        if (model == null) { problem = "it holds null"; return false; }
        if (model.Version != Version) { problem = $"version {model.Version}, expected {Version}"; return false; }
        if (model.Boards == null) { problem = "no \"boards\""; return false; }
        foreach (var (id, list) in model.Boards)
        {
            if (list == null) { problem = $"board \"{id}\" is null"; return false; }
            var entries = new List<LeaderboardEntry>(list.Count);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < list.Count; i++)
            {
                var entry = list[i]?.ToEntry();
                if (entry == null) { problem = $"board \"{id}\" entry {i} lacks playerId, name, score or reportedAt"; return false; }
                if (!seen.Add(entry.PlayerId)) { problem = $"board \"{id}\" lists player \"{entry.PlayerId}\" twice"; return false; }
                entries.Add(entry);
            }
            boards[id] = new ScoreBoard(entries);
        }
        problem = "";
        return true;
    }

    private string MoveAside()
    {
        var stamp = _clock.GetUtcNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{FilePath}.corrupt-{stamp}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{FilePath}.corrupt-{stamp}-{n}";
        File.Move(FilePath, aside);
        return aside;
    }

    private void TryRemoveTemp(string temp)
    {
        try { if (File.Exists(temp)) File.Delete(temp); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Leaderboard: could not remove the unfinished \"{temp}\": {ex.Message}");
        }
    }

    private sealed class FileModel
    {
        public int Version { get; set; }
        public Dictionary<string, List<EntryModel?>?>? Boards { get; set; }
    }

    private sealed class EntryModel
    {
        public string? PlayerId { get; set; }
        public string? Name { get; set; }
        public long? Score { get; set; }
        public DateTimeOffset? ReportedAt { get; set; }

        public static EntryModel? From(LeaderboardEntry e) =>
            new() { PlayerId = e.PlayerId, Name = e.Name, Score = e.Score, ReportedAt = e.ReportedAt };

        public LeaderboardEntry? ToEntry() =>
            string.IsNullOrEmpty(PlayerId) || Name == null || Score == null || ReportedAt == null
                ? null
                : new LeaderboardEntry(PlayerId, Name, Score.Value, ReportedAt.Value);
    }
}
