/*
 * Checks which content files count towards the content hash and how the build id is put together
 * from it. One test compares the embedded hash with a fresh one of the repository's content folder
 * and checks the form of the id. The other copies the content to a temporary folder, makes one
 * edit there and compares the hashes before and after, so the repository itself stays untouched.
 */
namespace Seasonblade.Tests.Replays;

using System.IO;
using System.Runtime.InteropServices;
using System.Text;
using Xunit;
using Seasonblade.Game;
using Seasonblade.Tests.Support;

/// <summary>
/// The build id names the game's version and the content its simulation reads, and nothing of the machine, so a
/// round recorded on one system is verified on another; a change to a scene or a template makes another build.
/// </summary>
public sealed class BuildIdTests
{
    [Fact]
    public void The_build_id_is_the_version_and_the_hash_of_the_content_it_was_built_with_and_names_no_system()
    {
        // One side is computed now and the other was embedded at build time, so an edit to hashed
        // content without a rebuild fails here.
        Assert.Equal(GameIdentity.ContentHashOf(Repo.ContentFolder), GameIdentity.EmbeddedContentHash);
        Assert.Matches("^[0-9]+\\.[0-9]+\\.[0-9]+ content [0-9a-f]{16}$", GameIdentity.BuildId);
        string id = GameIdentity.BuildId.ToLowerInvariant();
        Assert.DoesNotContain(RuntimeInformation.OSDescription.Split(' ')[0].ToLowerInvariant(), id);
        Assert.DoesNotContain(RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant(), id);
    }

    /// <summary>
    /// The text picks the edit in the test's switch, and the flag says whether the hash must differ
    /// afterwards.
    /// </summary>
    public static TheoryData<string, bool> Changes => new()
    {
        { "a scene", true },
        { "a template", true },
        { "build.json", true },
        { "a new template", true },
        { "a picture", false },
        { "a sound", false },
        { "the line ends of every file, as a Windows checkout has them", false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Only_what_the_simulation_reads_changes_the_content_hash(string change, bool changes)
    {
        using var dir = new TempDir();
        string root = Path.Combine(dir.Path, "content");
        foreach (var sub in new[] { "scenes", "templates", "sprites", "sounds" })
        {
            Directory.CreateDirectory(Path.Combine(root, sub));
            foreach (var f in Directory.GetFiles(Repo.ContentFile(sub))) File.Copy(f, Path.Combine(root, sub, Path.GetFileName(f)));
        }
        File.Copy(Repo.ContentFile("build.json"), Path.Combine(root, "build.json"));
        string before = GameIdentity.ContentHashOf(root);
        // The copy lies at another path and holds just these four folders and build.json, yet must
        // hash like the embedded content.
        Assert.Equal(GameIdentity.EmbeddedContentHash, before);
        switch (change)
        {
            case "a scene": File.AppendAllText(Path.Combine(root, "scenes", "game.scene.json"), " "); break;
            case "a template": File.AppendAllText(Path.Combine(root, "templates", "EnemyDog.template.json"), " "); break;
            case "build.json": File.AppendAllText(Path.Combine(root, "build.json"), " "); break;
            case "a new template": File.WriteAllText(Path.Combine(root, "templates", "Extra.template.json"), "{}"); break;
            case "a picture": File.AppendAllText(Path.Combine(root, "sprites", "actors.qoi"), " "); break;
            case "a sound": File.WriteAllBytes(Directory.GetFiles(Path.Combine(root, "sounds"))[0], new byte[] { 1, 2, 3 }); break;
            default:
                // Line ends are first brought to \n, so an existing \r\n does not turn into
                // \r\r\n, and no byte order mark is written, which would be a second change.
                foreach (var f in Directory.GetFiles(root, "*.json", SearchOption.AllDirectories))
                    File.WriteAllText(f, File.ReadAllText(f).Replace("\r\n", "\n").Replace("\n", "\r\n"), new UTF8Encoding(false));
                break;
        }
        Assert.Equal(changes, GameIdentity.ContentHashOf(root) != before);
    }
}
