# Sourced by test.sh: starts a private Xvfb for the window tests when no display is set, and stops it at exit.
# Stops the run with one clear line when Xvfb does not start.
if [ -z "${DISPLAY:-}" ]; then
  # Xvfb picks a free display number itself, so two runs at once never share or kill each other's screen; -noreset
  # keeps it from resetting, and refusing windows for a moment, each time its last client leaves.
  club_xvfb_file=$(mktemp /tmp/club-xvfb.XXXXXX)
  club_xvfb_log=$(mktemp /tmp/club-xvfb-log.XXXXXX)
  Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp -noreset 3>"$club_xvfb_file" >"$club_xvfb_log" 2>&1 &
  club_xvfb_pid=$!
  # Chain onto whatever EXIT trap the caller already set.
  eval "club_xvfb_previous_trap=( $(trap -p EXIT) )"
  club_xvfb_previous_exit=${club_xvfb_previous_trap[2]:-}
  club_xvfb_on_exit() { kill "$club_xvfb_pid" 2>/dev/null || true; rm -f "$club_xvfb_file" "$club_xvfb_log"; eval "$club_xvfb_previous_exit"; }
  trap club_xvfb_on_exit EXIT
  for _ in $(seq 100); do
    [ -s "$club_xvfb_file" ] && break
    kill -0 "$club_xvfb_pid" 2>/dev/null || break
    sleep 0.1
  done
  if [ ! -s "$club_xvfb_file" ]; then
    echo "test: Xvfb did not start, so the window tests cannot run: $(tail -n 1 "$club_xvfb_log" 2>/dev/null | tr -d '\n')" >&2
    exit 1
  fi
  export DISPLAY=":$(cat "$club_xvfb_file")"
fi
