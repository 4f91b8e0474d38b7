#!/usr/bin/env bash
# Fuzzes one target under AFL++ for N inputs: fuzz/run.sh TARGET N
# Needs Debian's afl++ package; the SharpFuzz instrumenter comes from the repository's tool manifest (dotnet tool restore).
# A crash is copied to fuzz/regressions/TARGET/, where the ordinary tests replay it.
set -euo pipefail
cd "$(dirname "$0")"
target=${1:?usage: fuzz/run.sh TARGET N}
count=${2:-100000}
[ -d "corpus/$target" ] || { echo "No corpus folder corpus/$target: make it with a few valid inputs." >&2; exit 2; }
dotnet tool restore >/dev/null
out=$(mktemp -d)
# Runs started together share the projects' obj/ folders, so one publishes at a time.
(
  flock 9
  dotnet publish Fuzz.csproj -c Release -o "$out/bin" -v q --nologo >/dev/null
) 9>"${TMPDIR:-/tmp}/kesto-fuzz-publish.lock"
# Instrument the assemblies that decode outside input; the fuzz driver and the runtime stay as they are.
for dll in Engine.dll ZQ.dll Kesto.dll GameServer.dll; do
  dotnet tool run sharpfuzz "$out/bin/$dll" >/dev/null
done
export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_NO_AFFINITY=1
# The tokens of the target's format, when it has a dictionary.
dict=()
if [ -f "dictionaries/$target.dict" ]; then dict=(-x "dictionaries/$target.dict"); fi
afl-fuzz -i "corpus/$target" -o "$out/findings" "${dict[@]}" -E "$count" -t 10000 -m none -- dotnet "$out/bin/Fuzz.dll" "$target" >"$out/afl.log" 2>&1 || {
  tail -30 "$out/afl.log" >&2; exit 1; }
stats="$out/findings/default/fuzzer_stats"
execs=$(awk -F: '/^execs_done/ {gsub(/ /,"",$2); print $2}' "$stats")
crashes=$(awk -F: '/^saved_crashes|^unique_crashes/ {gsub(/ /,"",$2); print $2}' "$stats" | head -1)
hangs=$(awk -F: '/^saved_hangs|^unique_hangs/ {gsub(/ /,"",$2); print $2}' "$stats" | head -1)
field() { awk -F: -v k="$1" '$1 ~ "^"k" *$" {gsub(/ /,"",$2); print $2}' "$stats" | head -1; }
rate=$(field execs_per_sec)
edges=$(field edges_found)
total_edges=$(field total_edges)
stability=$(field stability)
paths=$(field corpus_count)
[ -n "$paths" ] || paths=$(field paths_total)
mkdir -p "regressions/$target"
for f in "$out"/findings/default/crashes/id:*; do
  [ -e "$f" ] || continue
  cp "$f" "regressions/$target/$(basename "$f" | tr ':,' '__' | cut -c1-60)"
done
seeds=$(find "corpus/$target" -maxdepth 1 -type f | wc -l)
echo "$target: $execs inputs run at $rate a second, $crashes crashes, $hangs hangs; edges $edges of $total_edges, stability $stability, corpus $seeds seeds grew to $paths (findings in $out/findings)"
