#!/usr/bin/env bash
# Screenshots of the online leaderboard: a score server on 127.0.0.1 with the game as its
# verifier, players seeded through the protocol with runs the game recorded on autoplay (each one
# verified by replay, like any other), then the game in a window with a local profile (the name
# the sign-in offers), two of them as friends and a verified run of its own, showing the total's
# Friends and Global tabs.
#   tools/boardshots/boardshots.sh OUT_DIR [SIZE...]      (sizes default to 540x960 1280x720)
# Needs a display (DISPLAY, e.g. Xvfb) and python3. KEEP=1 keeps the work folder (logs, databases).
set -euo pipefail
cd "$(dirname "$0")/../.."
out=$(realpath -m "${1:?usage: boardshots.sh OUT_DIR [SIZE...]}"); shift || true
sizes=("$@"); [ ${#sizes[@]} -gt 0 ] || sizes=(540x960 1280x720)
mkdir -p "$out"
work=$(mktemp -d /tmp/mirvane-boardshots.XXXXXX)
server_pid=""
cleanup() { [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null || true; [ -n "${KEEP:-}" ] || rm -rf "$work"; }
trap cleanup EXIT

dotnet build -c Release src/Mirvane.ScoreServer >/dev/null
bin=artifacts/main/bin
[ -n "${MIRVANE_SLOT:-}" ] && bin=artifacts/$MIRVANE_SLOT/bin
game="$bin/Mirvane.Desktop/release/Mirvane.dll"
server="$bin/Mirvane.ScoreServer/release/Mirvane.ScoreServer.dll"
song="Neon Tidewater"

# The server, on a free port, verifying with the game just built.
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
url="http://127.0.0.1:$port"
dotnet "$server" --urls "$url" --Database "$work/scores.db" --GameDll "$game" --VerifyWorkers 4 >"$work/server.log" 2>&1 &
server_pid=$!
for _ in $(seq 100); do curl -sf "$url/v1/health" >/dev/null 2>&1 && break; sleep 0.2; done
curl -sf "$url/v1/health" >/dev/null || { echo "the score server did not start"; cat "$work/server.log"; exit 1; }

# A player of the protocol: registers, records a run on autoplay and submits it with its update paths.
seed() { # name seconds noise
    local name=$1 seconds=$2 noise=$3 id="demo-$1" dir="$work/$1"
    mkdir -p "$dir"
    dotnet "$game" --headless --autoplay --seconds "$seconds" --autoplay-noise "$noise" --song "$song" \
        --save-replay "$dir/run.mirvane-replay" --report "$dir/run.json" --data-dir "$dir/data" >"$dir/game.log" 2>&1
    python3 - "$url" "$name" "$id" "$dir" "$song" <<'PY'
import base64, json, sys, urllib.request
url, name, acc, d, song = sys.argv[1:]
def call(path, body, token=None):
    req = urllib.request.Request(url + path, json.dumps(body).encode(), {"Content-Type": "application/json"})
    if token: req.add_header("Authorization", "Bearer " + token)
    return json.load(urllib.request.urlopen(req, timeout=300))
reg = call("/v1/profiles", {"name": name, "accountId": acc})
score = json.load(open(d + "/run.json"))["summary"]["score"]
paths = {f"/LeaderBoards/{song}/{acc}": score, f"/LeaderBoards/Total/{acc}": score}
run = call("/v1/runs", {"paths": paths, "replay": base64.b64encode(open(d + "/run.mirvane-replay", "rb").read()).decode()}, reg["token"])
print(f"{name}: {score} (place {run['place']}), friend code {reg['friendCode']}")
open(d + "/code", "w").write(reg["friendCode"])
PY
}
seeds=()
for player in "Bima 70 0" "Citra 45 0" "Dewi 33 0" "Eko 20 40" "Fajar 14 0" "Gita 9 0" "Hana 6 0"; do
    seed $player &
    seeds+=($!)
done
for p in "${seeds[@]}"; do wait "$p" || echo "(a seeded run was not kept)"; done

# The player, in the window (a headless game runs faster than the clock, and would quit before
# the server answers): a first start, the sign-in on the board, then a run of its own.
data="$work/player"
flow="$work/signin.txt"
cat >"$flow" <<'STEPS'
wait 2.2
tap 270 553                  # Accept (the consent form)
wait 3
quit
STEPS
dotnet "$game" --size 540x960 --script "$flow" --data-dir "$data" --score-server "$url" >"$work/first.log" 2>&1 || true
cat >"$flow" <<'STEPS'
wait 4
tap 270 560                  # "Play with this name" on the board's sign-in panel
wait 3
quit
STEPS
dotnet "$game" --size 540x960 --popup LeaderBoard --script "$flow" --data-dir "$data" --score-server "$url" >"$work/signin.log" 2>&1 || true
grep -q "registered on" "$work/signin.log" || { echo "the player did not register:"; grep -E "Scores|CoreUser" "$work/signin.log"; exit 1; }

# A run of its own, on autoplay until it stops, then off the path, no continue: the result queues
# it for the server, and the next start (which also claims the daily gift, so that it does not
# stand behind the board) sends it. Headless: a window run whose autoplay stops and whose script
# then steers does not replay the same landings (20 of 24 seen), and the server refuses it.
cat >"$flow" <<'STEPS'
wait 16
drag 270 700 540 700 0.4     # the ball off the path
wait 3
key Back                     # no continue
wait 12
quit
STEPS
dotnet "$game" --headless --autoplay --seconds 12 --song "$song" --script "$flow" --data-dir "$data" --score-server "$url" >"$work/run.log" 2>&1 || true
cat >"$flow" <<'STEPS'
wait 4
tap 270 785                  # Claim (the daily gift)
wait 4
quit
STEPS
dotnet "$game" --size 540x960 --script "$flow" --data-dir "$data" --score-server "$url" >"$work/send.log" 2>&1 || true
grep -E "\[Scores\] run on .* verified" "$work/send.log" || { echo "the player's run was not verified:"; grep -E "Scores|Replay" "$work/run.log" "$work/send.log"; exit 1; }

# Two of the others as friends, through the protocol with the player's own registration.
python3 - "$url" "$data/score-server.json" "$work/Citra/code" "$work/Fajar/code" <<'PY'
import json, sys, urllib.request
url, accounts, *codes = sys.argv[1:]
token = json.load(open(accounts))[-1]["Token"]
for c in codes:
    req = urllib.request.Request(url + "/v1/friends", json.dumps({"code": open(c).read().strip()}).encode(),
                                 {"Content-Type": "application/json", "Authorization": "Bearer " + token})
    print("friend:", json.load(urllib.request.urlopen(req, timeout=30))["name"])
PY

# The total's board in the window: Friends (opened first), then Global.
for size in "${sizes[@]}"; do
    cat >"$flow" <<STEPS
wait 5
screenshot $out/leaderboard-online-friends-$size.png
wait 0.2
tap 270 250                  # the Global tab
wait 3
screenshot $out/leaderboard-online-global-$size.png
wait 0.2
quit
STEPS
    dotnet "$game" --size "$size" --popup LeaderBoard --script "$flow" --data-dir "$data" --score-server "$url" >"$work/shots-$size.log" 2>&1 || true
    ls "$out"/leaderboard-online-*-"$size".png
done
