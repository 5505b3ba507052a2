#!/usr/bin/env bash
# Records the stored runs again with the autopilot. Run it after a change that is meant to alter how the game
# plays (a rule, a level's data, the physics), once the change is merged, and commit the new files with it.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/../../.."
here=tests/Haulwell.Desktop.Tests/Replays
dotnet build src/Haulwell.Desktop -c Release -v q --nologo >/dev/null
game=src/Haulwell.Desktop/bin/Release/net10.0/haulwell.dll

record() {   # record FILE ARGS...: the autopilot plays from a new player's saves, seed 1, headless
    local file=$1 profile
    shift
    profile=$(mktemp -d)
    dotnet "$game" --headless --autoplay --seed 1 --profile "$profile" --record "$here/$file" "$@"
    rm -rf "$profile"
}

# Each runs a little past its job (see StoredRuns in ReplayTests.cs for what the end must show).
record hitch-level3.hwr --level 3 --exit-after 58
record parking-level14.hwr --level 14 --exit-after 88
record forklift-level6.hwr --level 6 --exit-after 116
