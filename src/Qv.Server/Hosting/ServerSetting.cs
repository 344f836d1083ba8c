namespace Qv.Server.Hosting;

/// <summary>One setting of the standalone server: its key, what it does, how it is set and what it is by default.</summary>
internal sealed record ServerSetting(string Key, string Description, Action<LocalServerOptions, string> Apply, Func<LocalServerOptions, object?> Default);
