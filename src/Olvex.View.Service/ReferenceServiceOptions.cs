namespace Olvex.View.Service;

/// <summary>Settings of one run of the reference service: those of the settings file and the host's own.</summary>
public sealed class ReferenceServiceOptions : ReferenceServiceSettings
{
    /// <summary>The service's clock (sessions, sign-in limits, image links).</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>An extra log destination, e.g. the host application's own log.</summary>
    public ILoggerProvider? LoggerProvider { get; set; }
}
