using StackExchange.Redis;

namespace HeroRings.RoomServer.Regions;

/// <summary>
/// Reads where the room directory is: a URL, <c>redis://[user:password@]host:port[/db]</c> (<c>rediss://</c> for
/// TLS), or a StackExchange.Redis configuration string, which also names replicas, a Sentinel service
/// (<c>sentinel1:26379,serviceName=main</c>) or the nodes of a Redis Cluster.
/// </summary>
public static class DirectoryAddress
{
    public const int DefaultPort = 6379;

    public static ConfigurationOptions Parse(string text)
    {
        if (string.IsNullOrWhiteSpace(text))
            throw new FormatException("the directory address is empty; expected redis://HOST:PORT");
        ConfigurationOptions options;
        if (text.StartsWith("redis://", StringComparison.OrdinalIgnoreCase) || text.StartsWith("rediss://", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Host.Length == 0)
                throw new FormatException($"'{Describe(text)}' is not a directory address; expected redis://HOST:PORT");
            // Options after '?' would be dropped without a word, and a Sentinel's port would then be used as a plain Redis.
            if (uri.Query.Length > 0)
                throw new FormatException($"'{Describe(text)}': a redis:// address takes no options; for a Sentinel service or other " +
                    "options write a configuration string, e.g. sentinel1:26379,sentinel2:26379,serviceName=NAME");
            options = new ConfigurationOptions { Ssl = uri.Scheme.Equals("rediss", StringComparison.OrdinalIgnoreCase) };
            options.EndPoints.Add(uri.Host, uri.IsDefaultPort || uri.Port <= 0 ? DefaultPort : uri.Port);
            if (uri.UserInfo.Length > 0)
            {
                string[] parts = uri.UserInfo.Split(':', 2);
                if (parts.Length == 2)
                {
                    if (parts[0].Length > 0)
                        options.User = Uri.UnescapeDataString(parts[0]);
                    options.Password = Uri.UnescapeDataString(parts[1]);
                }
                else
                {
                    options.Password = Uri.UnescapeDataString(parts[0]);
                }
            }
            string path = uri.AbsolutePath.Trim('/');
            if (path.Length > 0)
            {
                if (!int.TryParse(path, out int db) || db < 0)
                    throw new FormatException($"'{Describe(text)}': the database after the address must be a number, not '{path}'");
                options.DefaultDatabase = db;
            }
        }
        else
        {
            try
            {
                options = ConfigurationOptions.Parse(text);
            }
            catch (ArgumentException e)
            {
                throw new FormatException($"'{Describe(text)}' is not a directory address: {e.Message}", e);
            }
            if (options.EndPoints.Count == 0)
                throw new FormatException($"'{Describe(text)}' names no Redis server");
        }
        // A region whose directory is down for a moment keeps its rooms; servers retry rather than give up.
        options.AbortOnConnectFail = false;
        // While no primary answers, a call fails at once instead of queueing: a join gets its answer now, and the
        // heartbeat, tried again every beat, finds a promoted replica within a beat. Queued calls would wait out
        // their whole time-out on the dead primary (about 6 s longer to recover after a Sentinel failover).
        options.BacklogPolicy = BacklogPolicy.FailFast;
        options.ConnectTimeout = 5000;
        options.SyncTimeout = 5000;
        options.ClientName = "heroRings-room-server";
        return options;
    }

    /// <summary>The address for log lines, with any password replaced.</summary>
    public static string Describe(string text)
    {
        int scheme = text.IndexOf("://", StringComparison.Ordinal);
        if (scheme >= 0)
        {
            int at = text.IndexOf('@', scheme + 3);
            if (at >= 0)
                return text[..(scheme + 3)] + "***@" + text[(at + 1)..];
            return text;
        }
        return string.Join(',', text.Split(',').Select(Mask));
    }

    // password= and sentinelPassword= alike.
    private static string Mask(string option)
    {
        int equals = option.IndexOf('=');
        return equals > 0 && option[..equals].Trim().EndsWith("password", StringComparison.OrdinalIgnoreCase)
            ? option[..(equals + 1)] + "***"
            : option;
    }
}
