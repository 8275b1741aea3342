#!/usr/bin/env bash
# Starts many windows at once and counts those that did not open: bench/windows/starts.sh [STARTS] [ROUNDS]
#
# Each round starts STARTS programs at the same moment (default 30), each under a virtual X server of its
# own, in four ways taking turns: the shell's window (samples/hello, 20 frames) and a plain libX11 client
# (xdpyinfo, the baseline), each under xvfb-run -a and under scripts/with-display. A start fails when the
# program's exit status is not 0. Prints the failures of each way per round and in all, and the load.
set -uo pipefail
cd "$(dirname "$0")/../.."
starts=${1:-30}
rounds=${2:-3}
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build src/Moonshell.Desktop -c Release -v quiet -nologo >/dev/null || { echo "build failed" >&2; exit 1; }
shell=$PWD/src/Moonshell.Desktop/bin/Release/net10.0/moonshell
game=$PWD/samples/hello
# Pack once, so that the starts measure the window and not the cache.
"$shell" "$game" --headless --frames 1 >/dev/null 2>&1
work=$(mktemp -d -t window-starts.XXXXXX)
trap 'rm -rf "$work"' EXIT

# run WAY: starts the programs of one way at once and prints how many failed.
run() {
  local way=$1 i
  rm -f "$work"/rc.*
  for ((i = 0; i < starts; i++)); do
    (
      case $way in
        shell-xvfb-run) timeout 300 xvfb-run -a -s "-screen 0 640x480x24" "$shell" "$game" --frames 20 ;;
        shell-with-display) timeout 300 scripts/with-display -s "-screen 0 640x480x24" "$shell" "$game" --frames 20 ;;
        xlib-xvfb-run) timeout 300 xvfb-run -a -s "-screen 0 640x480x24" sh -c 'sleep 1; xdpyinfo' ;;
        xlib-with-display) timeout 300 scripts/with-display -s "-screen 0 640x480x24" sh -c 'sleep 1; xdpyinfo' ;;
      esac >"$work/out.$way.$i" 2>&1
      echo $? >"$work/rc.$i"
    ) &
  done
  wait
  local failed=0
  for ((i = 0; i < starts; i++)); do
    [[ $(cat "$work/rc.$i") == 0 ]] || failed=$((failed + 1))
  done
  echo "$failed"
}

ways=(shell-xvfb-run xlib-xvfb-run shell-with-display xlib-with-display)
declare -A total
for way in "${ways[@]}"; do total[$way]=0; done
printf '%-20s %s\n' "way" "failed starts of $starts, per round"
for ((r = 1; r <= rounds; r++)); do
  for way in "${ways[@]}"; do
    n=$(run "$way")
    total[$way]=$((total[$way] + n))
    line[$r]="${line[$r]:-} $way=$n"
  done
  echo "round $r:${line[$r]}   (load $(cut -d' ' -f1-3 /proc/loadavg))"
done
echo
for way in "${ways[@]}"; do
  printf '%-20s %3d of %d starts failed\n' "$way" "${total[$way]}" $((starts * rounds))
done
