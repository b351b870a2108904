using Hotfix;

namespace Shell.Tests.Hotfix;

/// <summary>
/// The boot-health bookkeeping as a device lives it: commits, boots, failures, kills and health marks in
/// order, then the decision of the last boot and the record it leaves.
/// </summary>
public sealed class BootHealthTests
{
    // Ids as the set history makes them, one per letter.
    private static string Id(char set) => new(set, 32);

    public static TheoryData<string, string, string, int, string, string> Lives => new()
    {
        // steps; decision of the last boot; then the record: set, failures, good, refused ("-" for none)
        { "commit A; boot; healthy A; commit B; boot; fail; boot; fail; boot", "RollBack", "A", 0, "-", "B" },
        { "commit A; boot; healthy A; commit B; boot; fail; boot", "Boot", "B", 1, "A", "-" },

        // A crash, kill or hang before health counts at the next start, alone or with a failure.
        { "commit A; boot; healthy A; commit B; boot; kill; boot; kill; boot", "RollBack", "A", 0, "-", "B" },
        { "commit A; boot; healthy A; commit B; boot; kill; boot; fail; boot", "RollBack", "A", 0, "-", "B" },

        // Healthy in between: the failures were not in a row, and the good set was let go.
        { "commit A; boot; healthy A; commit B; boot; fail; boot; healthy B; boot", "Boot", "B", 0, "-", "-" },

        // Nothing to go back to: no set ever booted well before the failing one.
        { "commit A; boot; fail; boot; fail; boot", "Boot", "A", 2, "-", "-" },
        { "commit A; boot; kill; commit B; boot; fail; boot; fail; boot", "Boot", "B", 2, "-", "-" },

        // A set that never booted well is not kept: the last good one stays the way back.
        { "commit A; boot; healthy A; commit B; boot; fail; commit C; boot; fail; boot; fail; boot", "RollBack", "A", 0, "-", "C" },

        // Health is credited to the set that booted only: B ran well, but C had been committed meanwhile.
        { "commit A; boot; healthy A; commit B; boot; commit C; healthy B; boot; fail; boot; fail; boot", "RollBack", "A", 0, "-", "C" },

        // A late failure of the set before a commit does not count against the new one.
        { "commit A; boot; healthy A; commit B; boot; commit C; fail B; boot", "Boot", "C", 0, "A", "-" },

        // A repair round commits the same manifests: the failures so far still count.
        { "commit A; boot; healthy A; commit B; boot; fail; commit B; boot; fail; boot", "RollBack", "A", 0, "-", "B" },

        // A stop after the rollback's rename but before its record: the good set is committed and is taken as good.
        { "commit A; boot; healthy A; commit B; boot; fail; boot; fail; disk A; boot", "Boot", "A", 0, "-", "-" },

        // Manifests that changed without a commit this record saw: nothing is known of them, the good set stays kept.
        { "commit A; boot; healthy A; commit B; boot; fail; disk D; boot", "Boot", "D", 0, "A", "-" },

        // The CDN publishes the good set again over a failing one: it is committed as good.
        { "commit A; boot; healthy A; commit B; boot; fail; commit A; boot", "Boot", "A", 0, "-", "-" },

        // After a rollback a different set is taken, and its failures roll back to the set that was good.
        { "commit A; boot; healthy A; commit B; boot; fail; boot; fail; boot; boot; commit C; boot; fail; boot; fail; boot", "RollBack", "A", 0, "-", "C" },
    };

    [Theory]
    [MemberData(nameof(Lives))]
    public void DecisionAndRecordFollowTheBootsOfEachSet(string steps, string decision, string set, int failures, string good, string refused)
    {
        BootRecord? record = null;
        string? disk = null;
        var last = BootDecision.Boot;
        foreach (var step in steps.Split(';', StringSplitOptions.TrimEntries))
        {
            var words = step.Split(' ');
            switch (words[0])
            {
                case "commit":
                    record = BootHealth.Committed(record, disk, Id(words[1][0]));
                    disk = Id(words[1][0]);
                    break;
                case "disk":
                    disk = Id(words[1][0]);
                    break;
                case "boot":
                    var verdict = BootHealth.BeforeBoot(record, disk!);
                    record = verdict.Next;
                    last = verdict.Decision;
                    if (last == BootDecision.RollBack)
                    {
                        disk = record.Good;
                        record = BootHealth.RolledBack(record);
                    }

                    break;
                case "fail":
                    record = BootHealth.Failed(record!, words.Length > 1 ? Id(words[1][0]) : record!.Set!);
                    break;
                case "healthy":
                    record = BootHealth.Healthy(record!, Id(words[1][0]));
                    break;
                case "kill":
                    break;
                default:
                    throw new ArgumentException(step);
            }
        }

        Assert.Equal(decision, last.ToString());
        Assert.Equal(Id(set[0]), record!.Set);
        Assert.Equal(disk, record.Set);
        Assert.Equal(failures, record.Failures);
        Assert.Equal(good == "-" ? null : Id(good[0]), record.Good);
        Assert.Equal(refused == "-" ? null : Id(refused[0]), record.Refused);
    }

    [Fact]
    public void OnlyTheRolledBackSetIsRefused()
    {
        var record = new BootRecord { Set = Id('B'), Good = Id('A'), Failures = 2 };

        var back = BootHealth.RolledBack(record);

        Assert.True(BootHealth.Refuses(back, Id('B')));
        Assert.False(BootHealth.Refuses(back, Id('C')));
        Assert.False(BootHealth.Refuses(back, null));
        Assert.False(BootHealth.Refuses(null, Id('B')));
    }

    [Fact]
    public void RecordRoundTripsAndDamageOrForeignIdsReadAsNothing()
    {
        using var folder = new TempFolder();
        var path = System.IO.Path.Combine(folder.Path, "BootHealth.json");
        var record = new BootRecord { Set = Id('B'), Healthy = false, Failures = 1, Booting = true, Good = Id('A'), Refused = Id('C') };

        record.Write(path);

        Assert.Equal(record, BootRecord.Read(path));
        Assert.False(File.Exists(path + ".tmp"));
        Assert.Null(BootRecord.Read(System.IO.Path.Combine(folder.Path, "none.json")));

        File.WriteAllText(path, "{\"Set\":");
        Assert.Null(BootRecord.Read(path));

        // An id names a folder of kept files: a path or a lower-case digest is no id.
        File.WriteAllText(path, "{\"Set\":\"../../x\",\"Good\":\"" + Id('a') + "\",\"Failures\":-3,\"Refused\":7}");
        Assert.Equal(new BootRecord(), BootRecord.Read(path));
    }

    [Fact]
    public void SetIdChangesWhenBytesMoveFromOneManifestToTheOther()
    {
        using var folder = new TempFolder();
        var lua = folder.Write("l.xml", "ab");
        var res = folder.Write("r.xml", "c");
        var first = SetHistory.IdOf(lua, res);
        File.WriteAllText(lua, "a");
        File.WriteAllText(res, "bc");

        Assert.True(BootRecord.IsId(first));
        Assert.NotEqual(first, SetHistory.IdOf(lua, res));
        Assert.Null(SetHistory.IdOf(lua + ".none", res + ".none"));
    }
}
