#!/usr/bin/env bash
# Runs a command on a virtual screen of its own and ends with the command's exit code:
#   scripts/virtual-screen.sh WIDTHxHEIGHT COMMAND [ARGUMENT...]
# Xvfb picks a free display number itself (-displayfd), so runs started side by side never race for one as
# xvfb-run -a does by looking at the lock files first; -noreset keeps the screen as it is when a program closes
# its last window, so the next window (of the same process or the next one) opens on it at once. The screen
# has its own session, so a Ctrl+C meant for the program does not take the screen away from under it while it
# stops. Its cookie lives in a folder of this run, removed at the end. A TERM or HUP for this script is passed
# on to the command, and the script ends with the command's exit code.
set -uo pipefail

if [ $# -lt 2 ]; then
    echo "usage: $0 WIDTHxHEIGHT COMMAND [ARGUMENT...]" >&2
    exit 2
fi
size=$1
shift

dir=$(mktemp -d "${TMPDIR:-/tmp}/gloopa-screen-XXXXXX") || exit 1
server=""
stop_screen() {
    if [ -n "$server" ]; then
        kill "$server" 2>/dev/null
        # Gone before we return, lock file and socket with it; a screen that hangs is not waited for long.
        for _ in $(seq 100); do
            kill -0 "$server" 2>/dev/null || break
            sleep 0.05
        done
        kill -KILL "$server" 2>/dev/null
    fi
    rm -rf "$dir" 2>/dev/null
    return 0
}
trap stop_screen EXIT
trap 'exit 143' TERM
trap 'exit 129' HUP

cookie=$(mcookie)
touch "$dir/server" "$dir/client"
xauth -q -f "$dir/server" add :0 . "$cookie"
# Xvfb writes the number it got to its standard output once it takes connections.
exec {numbers}< <(exec setsid Xvfb -displayfd 1 -screen 0 "${size}x24" -nolisten tcp -noreset -auth "$dir/server" 2>"$dir/xvfb.log")
server=$!
if ! read -r -t 120 display <&"$numbers" || [ -z "$display" ]; then
    echo "virtual-screen: Xvfb did not start: $(tail -n 5 "$dir/xvfb.log" 2>/dev/null)" >&2
    exit 1
fi
xauth -q -f "$dir/client" add ":$display" . "$cookie"

# The command runs in the background so that a TERM or HUP sent to this script reaches it at once (bash runs
# no trap while it waits for a command in the foreground): it gets a TERM, the game's orderly stop. A job in the
# background of a script would start with SIGINT and SIGQUIT ignored and /dev/null as its input, which the
# runtime would keep: env gives both signals their default action back, and the input is passed on. Ctrl+C
# reaches the command from the terminal itself, so INT is not passed on (a second SIGINT would break the stop
# that the first began).
DISPLAY=":$display" XAUTHORITY="$dir/client" env --default-signal=INT,QUIT "$@" {numbers}<&- <&0 &
command_pid=$!
signalled=0
pass_on() {
    signalled=1
    kill -TERM "$command_pid" 2>/dev/null
}
trap pass_on TERM HUP
trap 'signalled=1' INT
while :; do
    signalled=0
    wait "$command_pid"
    status=$?
    # A signal ends the wait early, not the command: wait again for its own exit code.
    [ "$signalled" = 1 ] || break
done
exit "$status"
