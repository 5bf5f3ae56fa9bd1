using System.Text.RegularExpressions;
using Microsoft.Extensions.Configuration;
using Stormdrop.Shared.CommandLine;

namespace Stormdrop.GameServer;

/// <summary>
/// The stand-alone server's settings, read with ASP.NET Core's configuration from, each overriding the one before:
/// <c>appsettings.json</c> beside the executable, the file of <c>--settings FILE</c>, the environment
/// (<c>ASPNETCORE_URLS</c> and <c>ASPNETCORE_HTTP_PORTS</c>, then <c>STORMDROP__NAME</c> such as
/// <c>STORMDROP__STARTINGCOINS</c>, and the older <c>STORMDROP_OPERATOR_KEY</c>, <c>STORMDROP_HTTPS_PASSWORD</c>,
/// <c>STORMDROP_TICKET_KEY</c>), then the command line. Every setting lives in the section "Stormdrop" of the JSON
/// files, by its property name below; the <c>--settings</c> file holds them at its top level.
/// A secret (the ticket key, the operator key, the certificate's and the database's passwords) also comes from a
/// file named by its NAME + "File" setting, which must be readable by its owner only; a settings file that holds a
/// secret must be too.
/// </summary>
public sealed record ServerSettings
{
    public const string Section = "Stormdrop";
    public const string OperatorKeyVariable = "STORMDROP_OPERATOR_KEY";
    public const string HttpsPasswordVariable = "STORMDROP_HTTPS_PASSWORD";
    public const string TicketKeyVariable = "STORMDROP_TICKET_KEY";

    /// <summary>The options' own defaults: a setting no source names keeps the value the host would take anyway.</summary>
    static readonly GameServerOptions Defaults = new();

    // Settable, not init-only: the configuration binder sets what the sources name and leaves the rest as below.
    public string Urls { get; set; } = Defaults.Urls;
    public string? Database { get; set; }
    /// <summary>The PostgreSQL password, kept out of <see cref="Database"/> so that the connection string is no secret.</summary>
    public string? DatabasePassword { get; set; }
    public string? DatabasePasswordFile { get; set; }
    public int StartingCoins { get; set; } = Defaults.StartingCoins;
    public string? HttpsCertificate { get; set; }
    public string? HttpsCertificatePassword { get; set; }
    public string? HttpsCertificatePasswordFile { get; set; }
    public string? OperatorKey { get; set; }
    public string? OperatorKeyFile { get; set; }
    public string? TicketKey { get; set; }
    public string? TicketKeyFile { get; set; }
    public bool PurchaseGrants { get; set; } = Defaults.PurchaseGrants;
    public int LifeGrantsBelow { get; set; } = Defaults.LifeGrantsBelow;
    public int LifeGrantsPerDay { get; set; } = Defaults.LifeGrantsPerDay;
    public int SharesPerDay { get; set; } = Defaults.SharesPerDay;
    public int MaxConnections { get; set; } = Defaults.MaxConnections;
    public int MaxConnectionsPerAddress { get; set; } = Defaults.MaxConnectionsPerAddress;
    /// <summary>
    /// Addresses of the load balancers in front of this server, separated by ";" or ",": only their connections may
    /// name the client's address (X-Forwarded-For) and are not held to the per-address connection limit.
    /// </summary>
    public string TrustedProxies { get; set; } = "";
    /// <summary>Seconds a room server stays in the room directory after its last renewal.</summary>
    public int RoomServerTimeoutSeconds { get; set; } = (int)Defaults.RoomServerTimeout.TotalSeconds;
    /// <summary>"text" (one line per message) or "json" (one JSON object per line, for a log collector).</summary>
    public string LogFormat { get; set; } = Defaults.JsonLogs ? "json" : "text";

    /// <summary>The settings as the sources give them; <paramref name="commandLine"/> maps setting names to the flags' values.</summary>
    /// <exception cref="SettingsException">A source cannot be read, or a value is not of its setting's kind.</exception>
    public static ServerSettings Load(string? settingsFile, IReadOnlyDictionary<string, string?> commandLine,
        System.Collections.IDictionary? environment = null, bool appSettings = true)
    {
        environment ??= Environment.GetEnvironmentVariables();
        var builder = new ConfigurationBuilder();
        string appSettingsFile = Path.Combine(AppContext.BaseDirectory, "appsettings.json");
        if (appSettings && File.Exists(appSettingsFile))
        {
            builder.AddInMemoryCollection(ReadJson(appSettingsFile, section: null));
        }

        if (settingsFile is not null)
        {
            builder.AddInMemoryCollection(ReadJson(settingsFile, Section));
        }

        builder.AddInMemoryCollection(FromAspNetCoreVariables(environment));
        builder.AddInMemoryCollection(FromEnvironment(environment));
        builder.AddInMemoryCollection(commandLine.Select(p => KeyValuePair.Create($"{Section}:{p.Key}", p.Value)));
        var settings = new ServerSettings();
        try
        {
            builder.Build().GetSection(Section).Bind(settings);
        }
        catch (InvalidOperationException e)
        {
            throw new SettingsException(Explain(e.Message), ExitCodes.Usage);
        }

        foreach (var url in settings.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!ListenUrls.IsValid(url, out var problem))
            {
                throw new SettingsException($"the setting Urls: {problem}", ExitCodes.Usage);
            }
        }

        foreach (var proxy in ProxyList(settings.TrustedProxies))
        {
            if (!System.Net.IPAddress.TryParse(proxy, out _))
            {
                throw new SettingsException($"the setting TrustedProxies: \"{proxy}\" is not an IP address (name the balancer by its address, such as 127.0.0.1).", ExitCodes.Usage);
            }
        }

        return settings.WithSecretFiles();
    }

    /// <summary>Reads one flat settings file as <see cref="Load"/> does, for a check of what it holds.</summary>
    public static ServerSettings FromFile(string path) =>
        Load(path, new Dictionary<string, string?>(), new Dictionary<string, string>(), appSettings: false);

    /// <summary>The options of a host built from these settings.</summary>
    public GameServerOptions ToOptions() => new()
    {
        Urls = Urls,
        Database = Database,
        DatabasePassword = DatabasePassword,
        StartingCoins = StartingCoins,
        HttpsCertificate = HttpsCertificate,
        HttpsCertificatePassword = HttpsCertificatePassword,
        OperatorKey = OperatorKey,
        TicketKey = TicketKey,
        PurchaseGrants = PurchaseGrants,
        LifeGrantsBelow = LifeGrantsBelow,
        LifeGrantsPerDay = LifeGrantsPerDay,
        SharesPerDay = SharesPerDay,
        MaxConnections = MaxConnections,
        MaxConnectionsPerAddress = MaxConnectionsPerAddress,
        TrustedProxies = ProxyList(TrustedProxies).Select(System.Net.IPAddress.Parse).ToList(),
        RoomServerTimeout = TimeSpan.FromSeconds(RoomServerTimeoutSeconds),
        JsonLogs = string.Equals(LogFormat, "json", StringComparison.OrdinalIgnoreCase),
    };

    static string[] ProxyList(string text) => text.Split([';', ','], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    static readonly string[] SecretNames = [nameof(TicketKey), nameof(OperatorKey), nameof(HttpsCertificatePassword), nameof(DatabasePassword)];

    static Dictionary<string, string?> ReadJson(string path, string? section)
    {
        IConfigurationRoot file;
        try
        {
            file = new ConfigurationBuilder().AddJsonFile(Path.GetFullPath(path), optional: false).Build();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidDataException)
        {
            throw new SettingsException($"the settings file {path} cannot be read: {e.Message.TrimEnd('.')}; mend it or name another.",
                e is FormatException or InvalidDataException ? ExitCodes.Usage : ExitCodes.FileUnusable);
        }

        var values = file.AsEnumerable().Where(p => p.Value is not null)
            .ToDictionary(p => section is null ? p.Key : $"{section}:{p.Key}", p => p.Value, StringComparer.OrdinalIgnoreCase);
        bool holdsSecret = values.Keys.Any(k => SecretNames.Any(s => k.Equals($"{Section}:{s}", StringComparison.OrdinalIgnoreCase)))
            || values.Any(p => p.Key.Equals($"{Section}:{nameof(Database)}", StringComparison.OrdinalIgnoreCase)
                && p.Value is { } db && Regex.IsMatch(db, @"(^|;)\s*password\s*=|://[^/@]*:[^/@]*@", RegexOptions.IgnoreCase));
        if (holdsSecret)
        {
            RequireOwnerOnly(path, "holds a secret");
        }

        return values;
    }

    static IEnumerable<KeyValuePair<string, string?>> FromAspNetCoreVariables(System.Collections.IDictionary environment)
    {
        if (Variable(environment, "ASPNETCORE_URLS") is { } urls)
        {
            yield return KeyValuePair.Create<string, string?>($"{Section}:{nameof(Urls)}", urls);
        }
        else if (Variable(environment, "ASPNETCORE_HTTP_PORTS") is { } ports)
        {
            // As ASP.NET Core reads it: every interface, each port of the list.
            yield return KeyValuePair.Create<string, string?>($"{Section}:{nameof(Urls)}",
                string.Join(';', ports.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(p => $"http://*:{p}")));
        }
    }

    static IEnumerable<KeyValuePair<string, string?>> FromEnvironment(System.Collections.IDictionary environment)
    {
        const string prefix = "STORMDROP__";
        foreach (System.Collections.DictionaryEntry entry in environment)
        {
            if (entry.Key is string key && key.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) && entry.Value is string value)
            {
                yield return KeyValuePair.Create<string, string?>($"{Section}:{key[prefix.Length..].Replace("__", ":", StringComparison.Ordinal)}", value);
            }
        }

        foreach (var (variable, name) in new[] { (OperatorKeyVariable, nameof(OperatorKey)), (HttpsPasswordVariable, nameof(HttpsCertificatePassword)), (TicketKeyVariable, nameof(TicketKey)) })
        {
            if (Variable(environment, variable) is { } value)
            {
                yield return KeyValuePair.Create<string, string?>($"{Section}:{name}", value);
            }
        }
    }

    static string? Variable(System.Collections.IDictionary environment, string name) =>
        environment.Contains(name) && environment[name] is string { Length: > 0 } value ? value : null;

    ServerSettings WithSecretFiles() => this with
    {
        TicketKey = TicketKeyFile is { } ticket ? ReadSecret(ticket, nameof(TicketKeyFile)) : TicketKey,
        OperatorKey = OperatorKeyFile is { } op ? ReadSecret(op, nameof(OperatorKeyFile)) : OperatorKey,
        HttpsCertificatePassword = HttpsCertificatePasswordFile is { } pw ? ReadSecret(pw, nameof(HttpsCertificatePasswordFile)) : HttpsCertificatePassword,
        DatabasePassword = DatabasePasswordFile is { } db ? ReadSecret(db, nameof(DatabasePasswordFile)) : DatabasePassword,
    };

    static string ReadSecret(string path, string setting)
    {
        RequireOwnerOnly(path, $"is the {setting}");
        try
        {
            return File.ReadAllText(path).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"the {setting} {path} cannot be read: {e.Message.TrimEnd('.')}.", ExitCodes.FileUnusable);
        }
    }

    static void RequireOwnerOnly(string path, string what)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(path))
        {
            if (!File.Exists(path))
            {
                throw new SettingsException($"the file {path} does not exist; name an existing file.", ExitCodes.FileUnusable);
            }

            return;
        }

        if ((File.GetUnixFileMode(path) & (UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite)) != 0)
        {
            throw new SettingsException($"{path} {what} and other users can read it: chmod 600 {path}.", ExitCodes.FileUnusable);
        }
    }

    // "Failed to convert configuration value 'abc' at 'Stormdrop:StartingCoins' to type 'System.Int32'."
    static string Explain(string message)
    {
        var m = Regex.Match(message, @"value '(.*)' at '(?:Stormdrop:)?([^']+)' to type '([^']+)'", RegexOptions.IgnoreCase);
        if (!m.Success)
        {
            return message;
        }

        string kind = m.Groups[3].Value switch
        {
            "System.Int32" => "a whole number",
            "System.Boolean" => "true or false",
            _ => "a " + m.Groups[3].Value,
        };
        return $"the setting {m.Groups[2].Value} wants {kind}, not \"{m.Groups[1].Value}\" (from {SourcesOf(m.Groups[2].Value)}).";
    }

    static string SourcesOf(string name) => $"STORMDROP__{name.ToUpperInvariant()}, appsettings.json or the --settings file";
}

/// <summary>A setting that cannot be used, with the exit code that says which kind of fault it is.</summary>
public sealed class SettingsException(string message, int exitCode) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
}
