#!/usr/bin/env bash
# Fuzzes one parser of outside input with AFL++ through SharpFuzz for a bounded time.
#   bash tests/fuzz/run.sh TARGET [SECONDS]     targets: chunk tiles kinds score options prefs replies
# Needs afl++ (Debian package) and the SharpFuzz tool (dotnet tool restore). Work goes to
# ${FUZZ_WORK:-/tmp/brackenleap-fuzz}/TARGET; findings land in its out/default/crashes and hangs.
set -euo pipefail
cd "$(dirname "$0")/../.."
target=${1:?usage: run.sh TARGET [SECONDS]}
seconds=${2:-600}
work=${FUZZ_WORK:-/tmp/brackenleap-fuzz}/$target
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

command -v afl-fuzz >/dev/null || { echo "afl-fuzz not found: install the Debian package afl++"; exit 2; }
dotnet tool restore >/dev/null

rm -rf "$work/bin"
mkdir -p "$work"
dotnet publish tests/fuzz/Brackenleap.Fuzz -c Release -o "$work/bin" --nologo -v quiet
# Seeds come from the plain build: instrumented code only runs under the fuzzer.
seeds="$work/seeds"
rm -rf "$seeds"
dotnet "$work/bin/Brackenleap.Fuzz.dll" --write-seeds "$seeds"
# Inputs found before (crashes that were fixed) keep being tried first.
if [ -d "tests/fuzz/findings/$target" ]; then cp tests/fuzz/findings/$target/* "$seeds/$target/" 2>/dev/null || true; fi

# The game's own assemblies get the coverage probes, and the record decoder the best-score reader
# stands on (without its probes the fuzzer is blind inside the record); the framework stays as it is.
for dll in Brackenleap.Engine.dll Brackenleap.Game.dll Brackenleap.dll System.Formats.Nrbf.dll; do
  if [ -f "$work/bin/$dll" ]; then dotnet sharpfuzz "$work/bin/$dll" >/dev/null; fi
done

export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_SKIP_CPUFREQ=1
resume=()
[ -d "$work/out/default" ] && resume=(-i -) || resume=(-i "$seeds/$target")
afl-fuzz "${resume[@]}" -o "$work/out" -V "$seconds" -t 5000 -m none -- dotnet "$work/bin/Brackenleap.Fuzz.dll" "$target"
stats="$work/out/default/fuzzer_stats"
grep -E '^(execs_done|execs_per_sec|corpus_count|saved_crashes|saved_hangs|run_time)' "$stats"
