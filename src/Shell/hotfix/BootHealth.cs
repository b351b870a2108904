using System.Collections;
using Engine.Platform;

namespace Hotfix;

/// <summary>What a start does with the committed set before the Lua boot.</summary>
public enum BootDecision
{
    /// <summary>Boot the committed set.</summary>
    Boot,

    /// <summary>Put the kept good set back in place of the committed one, then boot it.</summary>
    RollBack,
}

/// <summary>The decision of a start, the record to keep, and whether an unfinished boot was counted as failed.</summary>
public readonly record struct BootVerdict(BootRecord Next, BootDecision Decision, bool CountedUnfinished);

/// <summary>
/// Whether a committed bundle set boots, and when to go back to the last good one. A set is healthy once a
/// boot of it reached "_G.Start" without a Lua error and ran <see cref="HealthyFrames"/> frames, or the
/// scripts said so (<see cref="MarkHealthy"/>); a boot that neither ended healthy nor failed in its process
/// (a crash, a kill, a hang) counts as failed at the next start. A set that fails
/// <see cref="FailuresBeforeRollback"/> boots in a row is replaced by the kept good set and refused after.
/// Health is only ever credited to the set the running state booted: a set committed since does not
/// inherit it. The decisions are pure functions of the record; the hooks below apply them on the main thread.
/// </summary>
public static class BootHealth
{
    public const int FailuresBeforeRollback = 2;

    // The set the running Lua state was booted from, or null when no committed set was booted.
    private static string? _booted;

    /// <summary>Frames the game must run after "_G.Start" before its set counts as healthy.</summary>
    public static int HealthyFrames { get; set; } = 30;

    /// <summary>The id of the set the running Lua state booted, if any.</summary>
    public static string? BootedSet => _booted;

    /// <summary>The decision before a boot of <paramref name="set"/> (the committed set's id).</summary>
    public static BootVerdict BeforeBoot(BootRecord? record, string set)
    {
        ArgumentNullException.ThrowIfNull(set);
        var r = record ?? new BootRecord();
        if (r.Set != set)
        {
            // A stop between the rollback's rename and its record leaves the good set committed: it is the
            // good set still. Any other set came in without a commit this record saw; nothing is known of it.
            r = set == r.Good
                ? r with { Set = set, Healthy = true, Failures = 0, Booting = false, Good = null }
                : r with { Set = set, Healthy = false, Failures = 0, Booting = false };
        }

        var unfinished = false;
        if (r.Booting && !r.Healthy)
        {
            r = r with { Failures = r.Failures + 1, Booting = false };
            unfinished = true;
        }

        if (r.Healthy)
        {
            return new BootVerdict(r, BootDecision.Boot, unfinished);
        }

        if (r.Failures >= FailuresBeforeRollback && r.Good != null && r.Good != set)
        {
            return new BootVerdict(r, BootDecision.RollBack, unfinished);
        }

        return new BootVerdict(r with { Booting = true }, BootDecision.Boot, unfinished);
    }

    /// <summary>The record once a boot of <paramref name="booted"/> failed in its process.</summary>
    public static BootRecord Failed(BootRecord record, string booted)
    {
        ArgumentNullException.ThrowIfNull(record);
        return record.Set == booted && !record.Healthy && record.Booting
            ? record with { Failures = record.Failures + 1, Booting = false }
            : record;
    }

    /// <summary>The record once a boot of <paramref name="booted"/> was found healthy; the kept set is no longer needed.</summary>
    public static BootRecord Healthy(BootRecord record, string booted)
    {
        ArgumentNullException.ThrowIfNull(record);
        return record.Set == booted && !record.Healthy
            ? record with { Healthy = true, Failures = 0, Booting = false, Good = null }
            : record;
    }

    /// <summary>
    /// The record once <paramref name="to"/> replaces the committed <paramref name="from"/> (null when none
    /// was committed). The good set to keep is the committed one if it booted healthily, else the one kept
    /// already: a set that never booted well is no set to go back to.
    /// </summary>
    public static BootRecord Committed(BootRecord? record, string? from, string to)
    {
        ArgumentNullException.ThrowIfNull(to);
        var r = record ?? new BootRecord();
        if (to == from && r.Set == to)
        {
            // The same manifests again (a repair round): the set and its history stay.
            return r;
        }

        var good = r.Set == from && r.Healthy && from != null ? from : r.Good;
        return good == to
            ? r with { Set = to, Healthy = true, Failures = 0, Booting = false, Good = null }
            : r with { Set = to, Healthy = false, Failures = 0, Booting = false, Good = good };
    }

    /// <summary>The record once the kept good set was put back: it is healthy, and the set it replaced is refused.</summary>
    public static BootRecord RolledBack(BootRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return record with { Set = record.Good, Healthy = true, Failures = 0, Booting = false, Good = null, Refused = record.Set };
    }

    /// <summary>True when the CDN's set <paramref name="offered"/> is the one that was rolled back.</summary>
    public static bool Refuses(BootRecord? record, string? offered) => offered != null && record?.Refused == offered;

    /// <summary>
    /// Before the Lua boot: counts a boot that never finished, rolls back a set that failed too often, and
    /// notes which set this boot runs. A fault here is logged and the boot goes on with what is committed.
    /// </summary>
    public static void OnBoot()
    {
        _booted = null;
        try
        {
            var set = SetHistory.CommittedId();
            if (set == null)
            {
                return;
            }

            var verdict = BeforeBoot(SetHistory.ReadRecord(), set);
            var record = verdict.Next;
            if (verdict.CountedUnfinished)
            {
                Log.Warning("Boot health: the last boot of set " + set + " never became healthy; it counts as failed (" + record.Failures + " in a row).");
            }

            if (verdict.Decision == BootDecision.RollBack)
            {
                var good = record.Good!;
                Log.Error("Boot health: set " + set + " failed to boot " + record.Failures + " times in a row; rolling back to the last good set " + good + ".");

                // The refusal is written first: a stop during the rollback must not let the update take the set again.
                SetHistory.WriteRecord(record with { Refused = set });
                bool done;
                try
                {
                    done = SetHistory.RollBack(good);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error("Boot health: the rollback to set " + good + " stopped (" + e.Message + "); set " + set + " boots, and the next start tries again.");
                    done = false;
                }

                if (done)
                {
                    record = RolledBack(record);
                    SetHistory.WriteRecord(record);
                    Log.Error("Boot health: rolled back to set " + good + "; set " + set + " is not taken again until the CDN publishes a different set.");
                    _booted = good;
                    return;
                }

                record = record with { Booting = true };
            }
            else if (!record.Healthy && record.Failures >= FailuresBeforeRollback)
            {
                Log.Error("Boot health: set " + set + " failed to boot " + record.Failures + " times in a row, and no good set is kept to roll back to; it boots again.");
            }

            SetHistory.WriteRecord(record);
            _booted = set;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Boot health: the boot record cannot be kept (" + e.Message + "); this boot is not counted.");
        }
    }

    /// <summary>A boot of the running state's set failed with <paramref name="error"/> before it could become healthy.</summary>
    public static void OnBootFailed(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        if (_booted is not { } set)
        {
            return;
        }

        Update(r =>
        {
            var next = Failed(r, set);
            if (!ReferenceEquals(next, r))
            {
                Log.Error("Boot health: the boot of set " + set + " failed (" + next.Failures + " in a row): " + error.Message);
            }

            return next;
        });
    }

    /// <summary>"_G.Start" returned without an error: after <see cref="HealthyFrames"/> more frames the booted set is healthy.</summary>
    public static IEnumerator CountHealthyFrames()
    {
        var set = _booted;
        for (var i = 0; i < HealthyFrames; i++)
        {
            yield return null;
        }

        Credit(set, HealthyFrames + " frames after _G.Start");
    }

    /// <summary>The scripts say the set they were booted from works; called from Lua as "Main.MarkBootHealthy()".</summary>
    public static void MarkHealthy() => Credit(_booted, "marked by the scripts");

    /// <summary>
    /// The bytes <see cref="OnCommit"/> would keep for a rollback if the new set were committed now: the
    /// space a round must leave for them beside its downloads. 0 when nothing would be kept or it cannot be told.
    /// </summary>
    public static long KeptBytesOnCommit(string luaNew, string resNew, string luaLocal, string resLocal, IReadOnlyCollection<(XmlType Kind, string Key)> replaced)
    {
        try
        {
            var from = SetHistory.IdOf(luaLocal, resLocal);
            var to = SetHistory.IdOf(File.Exists(luaNew) ? luaNew : luaLocal, File.Exists(resNew) ? resNew : resLocal);
            if (to == null)
            {
                return 0;
            }

            var before = SetHistory.ReadRecord();
            var record = Committed(before, from, to);
            return ReferenceEquals(record, before) || record.Good is not { } good
                ? 0
                : SetHistory.KeepBytes(good, good == from ? (luaLocal, resLocal) : null, replaced);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning("Boot health: the room the kept set needs cannot be told (" + e.Message + "); it is not counted.");
            return 0;
        }
    }

    /// <summary>
    /// Before the commit's renames: keeps the good set's copies of the bundles being replaced and records
    /// the new set. Returns quietly when nothing can be kept (the commit goes on; there is then no rollback).
    /// </summary>
    public static void OnCommit(string luaNew, string resNew, string luaLocal, string resLocal, IReadOnlyCollection<(XmlType Kind, string Key)> replaced)
    {
        try
        {
            var from = SetHistory.IdOf(luaLocal, resLocal);
            var to = SetHistory.IdOf(File.Exists(luaNew) ? luaNew : luaLocal, File.Exists(resNew) ? resNew : resLocal);
            if (to == null)
            {
                return;
            }

            var before = SetHistory.ReadRecord();
            var record = Committed(before, from, to);
            if (ReferenceEquals(record, before))
            {
                return;
            }

            if (record.Good is { } good)
            {
                var kept = SetHistory.Keep(good, good == from ? (luaLocal, resLocal) : null, replaced);
                if (kept < 0)
                {
                    record = record with { Good = null };
                    Log.Warning("Boot health: set " + to + " is committed with no good set kept; it cannot be rolled back.");
                }
                else
                {
                    Log.Info("Boot health: set " + to + " is committed; set " + good + " is kept (" + kept + " replaced bundles) until it boots healthily.");
                }
            }
            else
            {
                SetHistory.DropKept();
            }

            SetHistory.WriteRecord(record);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Boot health: the set being replaced cannot be kept (" + e.Message + "); the new set cannot be rolled back.");
        }
    }

    /// <summary>True (with a log line) when the CDN still offers the set that was rolled back: the update then takes nothing.</summary>
    public static bool SkipsRefusedSet(string luaNew, string resNew)
    {
        var offered = File.Exists(luaNew) && File.Exists(resNew) ? SetHistory.IdOf(luaNew, resNew) : null;
        if (!Refuses(SetHistory.ReadRecord(), offered))
        {
            return false;
        }

        Log.Warning("Boot health: the CDN still offers set " + offered + ", which failed to boot and was rolled back; it is not taken again, and the installed set boots.");
        return true;
    }

    /// <summary>Forgets the booted set (tests boot many times in one process).</summary>
    internal static void ResetForTests()
    {
        _booted = null;
        HealthyFrames = 30;
    }

    private static void Credit(string? set, string how)
    {
        if (set == null)
        {
            return;
        }

        Update(r =>
        {
            var next = Healthy(r, set);
            if (!ReferenceEquals(next, r))
            {
                SetHistory.DropKept();
                Log.Info("Boot health: set " + set + " booted healthily (" + how + "); the kept set is let go.");
            }
            else if (r.Set != set)
            {
                Log.Info("Boot health: set " + set + " ran well, but set " + (r.Set ?? "none") + " is committed now; nothing is credited.");
            }

            return next;
        });
    }

    private static void Update(Func<BootRecord, BootRecord> change)
    {
        try
        {
            var record = SetHistory.ReadRecord() ?? new BootRecord();
            var next = change(record);
            if (!ReferenceEquals(next, record))
            {
                SetHistory.WriteRecord(next);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Boot health: the boot record cannot be written (" + e.Message + ").");
        }
    }
}
