/*
 * Collects log output in memory: each logger the provider hands out writes to the provider's one
 * queue, so lines of different categories land together in the order they were enqueued.
 */
namespace Seasonblade.Server.Tests;

using System;
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

/// <summary>Keeps every line the server logs, so a test can look for one.</summary>
internal sealed class LogSink : ILoggerProvider
{
    public readonly ConcurrentQueue<string> Lines = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    public void Dispose()
    {
    }

    private sealed class Logger(LogSink sink) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The exception is appended to the formatted message, so a search of the lines covers
        /// stack traces too.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            sink.Lines.Enqueue(formatter(state, exception) + " " + exception);
    }
}
