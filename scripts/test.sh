#!/usr/bin/env bash
# Sets up the machine, builds every test project under tests/ and runs them all, side by side, on a
# virtual display (tests that take screenshots open real windows there). Each project's output and
# results file (TRX) go to TestResults/run/. The last line is the total over all projects:
#   N passed, N failed            (", N skipped" is added when tests were skipped)
# A project that does not build, or whose run ends without a summary, counts as one failure.
# Exits non-zero when anything failed.
set -uo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
results="$root/TestResults/run"
display_args=(-a -s "-screen 0 1280x720x24")

# Runs inside the virtual display: every built project's tests at once, one log and exit code each.
run_projects() {
    local project name
    for project in "$@"; do
        name=$(basename "$project" .csproj)
        (
            cd "$root" &&
            # A test stuck for ten minutes ends its project's run instead of the whole job.
            dotnet test "$project" --no-build --nologo \
                --blame-hang-timeout 10m --blame-hang-dump-type none \
                --logger "trx;LogFileName=$name.trx" --results-directory "$results" \
                >"$results/$name.log" 2>&1
            echo $? >"$results/$name.rc"
        ) </dev/null &
    done
    wait
}

if [[ ${1:-} == --run-projects ]]; then
    shift
    run_projects "$@"
    exit 0
fi

# shellcheck source=scripts/setup.sh
source "$root/scripts/setup.sh"
setup_main || { echo "setup failed"; echo "0 passed, 1 failed"; exit 1; }

cd "$root"
rm -rf "$results"
mkdir -p "$results"
mapfile -t projects < <(find tests -mindepth 2 -maxdepth 2 -name '*.csproj' | sort)
if (( ${#projects[@]} == 0 )); then
    echo "no test projects under tests/"
    echo "0 passed, 1 failed"
    exit 1
fi

# One figure of a summary line: count Passed "$summary".
count() { sed -E "s/.*[ ,]$1: +([0-9]+).*/\1/" <<<"$2"; }

passed=0 failed=0 skipped=0 broken=0
built=()
# Built one after another: the projects share the game's projects, which two builds at once could
# both try to write.
for project in "${projects[@]}"; do
    name=$(basename "$project" .csproj)
    echo "== build $name"
    if dotnet build "$project" --nologo -v quiet -clp:ErrorsOnly >"$results/$name.build.log" 2>&1; then
        built+=("$project")
    else
        cat "$results/$name.build.log"
        echo "== $name: build failed (counted as 1 failed)"
        failed=$((failed + 1)) broken=1
    fi
done

if (( ${#built[@]} )); then
    echo "== test ${#built[@]} project(s)"
    xvfb-run "${display_args[@]}" bash "$root/scripts/test.sh" --run-projects "${built[@]}"
fi

for project in "${built[@]}"; do
    name=$(basename "$project" .csproj)
    log="$results/$name.log"
    rc=$(cat "$results/$name.rc" 2>/dev/null || echo 1)
    echo "== $name"
    cat "$log" 2>/dev/null
    # "Passed!  - Failed:     0, Passed:    15, Skipped:     0, Total:    15, Duration: 361 ms - X.dll (net10.0)"
    summary=$(grep -E '^(Passed|Failed)! +- Failed: ' "$log" 2>/dev/null | tail -n 1)
    if [[ -z $summary ]]; then
        if grep -q 'No test is available' "$log" 2>/dev/null && [[ $rc == 0 ]]; then
            continue
        fi
        echo "== $name: the test run ended without a summary, exit code $rc (counted as 1 failed)"
        failed=$((failed + 1)) broken=1
        continue
    fi
    p=$(count Passed "$summary") f=$(count Failed "$summary") s=$(count Skipped "$summary")
    passed=$((passed + p)) failed=$((failed + f)) skipped=$((skipped + s))
    if [[ $rc != 0 ]] && (( f == 0 )); then
        echo "== $name: dotnet test exited with $rc (counted as 1 failed)"
        failed=$((failed + 1)) broken=1
    fi
done

line="$passed passed, $failed failed"
(( skipped > 0 )) && line+=", $skipped skipped"
echo "$line"
(( failed == 0 && broken == 0 ))
