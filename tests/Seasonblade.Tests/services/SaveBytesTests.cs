/*
 * Saves a key-value store, a score history and the local leaderboards into a temp folder and
 * compares their text with literals, once with the store and leaderboards saving directly and once
 * through a shared SaveWriter. The expected texts pin key order, indentation and newlines, so a
 * change to a serializer fails here. Writers run behind the caller, so they are flushed before the
 * files are read back.
 */
namespace Seasonblade.Tests.Services;

using System;
using System.IO;
using Xunit;
using Seasonblade.Game.Scores;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Services;
using Seasonblade.Tests.Support;

/// <summary>
/// The saves' bytes are the files' format: the same contents give the same bytes, written at once or through the
/// game's writer, and a save after a longer one leaves nothing of it behind (the buffers are reused).
/// </summary>
public class SaveBytesTests
{
    private sealed class Clock : TimeProvider
    {
        /// <summary>
        /// Fixed because the time goes into the leaderboard bytes: noon UTC on 4 March 2026 is
        /// 1772625600000 in Unix milliseconds, the value beside both scores.
        /// </summary>
        public DateTimeOffset Now = new(2026, 3, 4, 12, 0, 0, TimeSpan.Zero);
        public override DateTimeOffset GetUtcNow() => Now;
    }

    // Indented as the files have always been; the closing newline is always '\n'.
    private static string Lines(string lines) => lines.ReplaceLineEndings(Environment.NewLine) + "\n";

    /// <summary>
    /// Keys come in ordinal order, capitals before small letters, whatever the order of the SetInt
    /// calls: "a" is set first and stands last.
    /// </summary>
    private const string Store = """
        {
          "Highscore0": 9,
          "OverallKills": 12,
          "a": -1
        }
        """;

    private const string History = """
        {
          "version": 2,
          "played": 3,
          "total": 17,
          "recent": [
            5,
            0,
            12
          ],
          "speeds": [
            100,
            100,
            100
          ]
        }
        """;

    /// <summary>
    /// Entry times are milliseconds but period starts are seconds. The daily start 1772582400 is
    /// 43200 s (12 h) before the clock's noon, so midnight UTC; the weekly start 1772409600 is two
    /// days earlier, the Monday of that week.
    /// </summary>
    private const string Leaderboards = """
        {
          "version": 2,
          "signedIn": "Ann",
          "leaderboards": {
            "a": {
              "Ann": 7
            },
            "b": {
              "Ann": 40
            }
          },
          "submittedAt": {
            "a": {
              "Ann": 1772625600000
            },
            "b": {
              "Ann": 1772625600000
            }
          },
          "periods": {
            "a": {
              "daily": {
                "start": 1772582400,
                "entries": {
                  "Ann": [
                    7,
                    1772625600000
                  ]
                }
              },
              "weekly": {
                "start": 1772409600,
                "entries": {
                  "Ann": [
                    7,
                    1772625600000
                  ]
                }
              }
            },
            "b": {
              "daily": {
                "start": 1772582400,
                "entries": {
                  "Ann": [
                    40,
                    1772625600000
                  ]
                }
              },
              "weekly": {
                "start": 1772409600,
                "entries": {
                  "Ann": [
                    40,
                    1772625600000
                  ]
                }
              }
            }
          }
        }
        """;

    /// <summary>
    /// False lets the saves go without the shared writer, true sends them through it; both must end
    /// in the same literals.
    /// </summary>
    public static TheoryData<bool> Ways => new() { false, true };

    [Theory]
    [MemberData(nameof(Ways))]
    public void Store_history_and_leaderboards_keep_their_bytes_and_a_shorter_save_leaves_no_tail(bool throughWriter)
    {
        using var dir = new TempDir();
        var log = new Log();
        var writer = new SaveWriter(log);
        var store = KeyValueStore.Open(dir.File("store.json"));
        if (throughWriter) store.Writer = writer;
        store.SetInt("a", -1);
        store.SetInt("OverallKills", 12);
        // Makes the first save longer than the second, which drops this key again: bytes left over
        // from the longer save would show after the closing brace.
        store.SetInt("a-much-longer-key-that-goes-again", 123456789);
        store.SetInt("Highscore0", 9);
        store.Save(log);
        store.DeleteKey("a-much-longer-key-that-goes-again");
        store.Save(log);

        var games = LocalGamesService.Open(dir.Path);
        // Set before any score is reported, since the reports take their times and period starts
        // from it.
        games.Clock = new Clock();
        if (throughWriter) games.Writer = writer;
        // A sign-in that is not silent leaves a name request open; submitting "Ann" answers it,
        // and the scores below are filed under that name.
        games.Authenticate(_ => { }, silent: false);
        games.PendingNameRequest!.Submit("Ann");
        // Reported "b" before "a", while the expected file lists "a" first.
        games.ReportScore(40, "b", _ => { });
        games.ReportScore(7, "a", _ => { });

        // The history lands beside this game's store, in "unused", and is waited for through the
        // game's own Saves in both cases, not through the writer above.
        using (var g = new TestGame(store: KeyValueStore.Open(dir.File("unused/store.json"))))
        {
            var history = ScoreHistory.For(g.Runtime);
            // Three six-digit scores make a longer history first; after Clear only 5, 0 and 12 may
            // count, giving played 3 and total 17.
            foreach (int s in new[] { 123456, 654321, 999999 }) history.Record(s, log);
            history.Clear(log);
            foreach (int s in new[] { 5, 0, 12 }) history.Record(s, log);
            Assert.True(g.Runtime.Saves.Flush(TimeSpan.FromSeconds(20)));
            Assert.Equal(Lines(History), File.ReadAllText(dir.File("unused/" + ScoreHistory.FileName)));
        }
        // With nothing queued, as in the direct case, this has nothing to wait for.
        Assert.True(writer.Flush(TimeSpan.FromSeconds(20)));
        Assert.Equal(Lines(Store), File.ReadAllText(dir.File("store.json")));
        Assert.Equal(Lines(Leaderboards), File.ReadAllText(dir.File(LocalGamesService.FileName)));
        Assert.Equal(0, log.WarningCount);
    }
}
