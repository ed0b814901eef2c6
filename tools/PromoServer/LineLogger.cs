/*
 * Gives each category a logger that writes to the caller's one writer. All of them lock that
 * writer, so lines logged at the same time do not mix.
 */
namespace KnockoutColumn.PromoServer;

/// <summary>Log lines to one writer ("warn: Category: message"), so the caller decides where they go.</summary>
internal sealed class LineLoggerProvider(TextWriter writer) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new LineLogger(writer, categoryName);

    /// <summary>
    /// The writer belongs to the caller and stays open.
    /// </summary>
    public void Dispose() { }

    private sealed class LineLogger(TextWriter writer, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            // Lower levels have already returned, so the default arm takes Critical.
            var level = logLevel switch { LogLevel.Warning => "warn", LogLevel.Error => "fail", _ => "crit" };
            var line = $"{level}: {category}: {formatter(state, exception)}";
            // An exception adds its type and message, without a stack trace.
            lock (writer) writer.WriteLine(exception == null ? line : line + " (" + exception.GetType().Name + ": " + exception.Message + ")");
        }
    }
}
