/*
 * Runs AccountFile through two successive saves in a temporary folder and checks the Unix
 * permissions of the file and of the backup that each save leaves behind.
 */
namespace Seasonblade.Tests.Services;

using System;
using System.IO;
using Xunit;
using Seasonblade.Online;
using Seasonblade.Tests.Support;

/// <summary>The credentials file keeps its secrets from other users, its backup included.</summary>
public class AccountFileTests
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    [Fact]
    public void The_file_and_its_backup_are_readable_by_their_owner_alone_even_after_an_older_file_was_left_open()
    {
        // Unix file modes cannot be read or set on Windows, so the test ends there without
        // checking anything.
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir();
        var server = new Uri("http://127.0.0.1:5080/");
        string path = dir.File(AccountFile.FileName);
        // An older build's file that others could read.
        File.WriteAllText(path, """{ "version": 1, "accounts": {} }""");
        // The mode is set explicitly because the one a new file gets depends on the umask of the
        // process.
        File.SetUnixFileMode(path, OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var accounts = new AccountFile(dir.Path, null);
        Assert.True(accounts.Set(server, new Account("p-1", "s3cr3t-one", "Anna", false)));
        // The backup is the older file, tightened.
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(path + ".bak"));
        // The second save turns the file with the first secret into the backup, so from here on
        // the backup holds a credential as well.
        Assert.True(accounts.Set(server, new Account("p-1", "s3cr3t-two", "Anna", false)));
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(path));
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(path + ".bak"));
        Assert.Contains("s3cr3t-one", File.ReadAllText(path + ".bak"));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp*"));
    }
}
