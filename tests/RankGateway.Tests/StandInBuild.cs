namespace RankGateway.Tests;

/// <summary>Stand-ins for published game builds in a gateway's builds folder.</summary>
internal static class StandInBuild
{
    /// <summary>
    /// A stand-in for a published game in the builds folder: by the replay's seed it verifies with a
    /// re-simulated distance of 123.9 (seed 1) or 50.2 (seed 4), reports a differing step (3), an
    /// unusable file (2), or hangs (9). It also writes down the environment it was given.
    /// </summary>
    public static string Make(string buildsFolder)
    {
        var fingerprint = Convert.ToHexStringLower(Guid.NewGuid().ToByteArray());
        var folder = Directory.CreateDirectory(Path.Combine(buildsFolder, fingerprint)).FullName;
        var exe = Path.Combine(folder, "TwinLanes");
        File.WriteAllText(exe, """
            #!/bin/bash
            env > "$(dirname "$0")/env.txt"
            [ "$1 $2 $4 $5 $7" = "--headless --replay --verify --report --data-dir" ] || { echo "bad command line: $*"; exit 2; }
            report() { printf '{"state":"Finished","stars":3,"maxCarLv":6,"carLvAtFinish":6,"coins":40,"fuel":40,"rushDistance":%s,"steps":900}' "$1" >"$7"; }  # $7: the report path, after the distance
            case "$(jq -r .seed "$3")" in
              1) report 123.9 "$@"; exit 0 ;;
              4) report 50.2 "$@"; exit 0 ;;
              3) echo "step 120: the state hash differs"; exit 3 ;;
              9) sleep 600 ;;
              *) echo "not a replay of this build"; exit 2 ;;
            esac
            """.Replace("\r", "", StringComparison.Ordinal));
        File.SetUnixFileMode(exe, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return fingerprint;
    }
}
