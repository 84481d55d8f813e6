# Sourced by the bench scripts that run LÖVE (the Debian package `love`) as the peer: installs it when
# it is missing; when it cannot be installed, says so once and the script skips its column.
ensure_love() {
  command -v love >/dev/null 2>&1 && return 0
  local sudo=""; [ "$(id -u)" -ne 0 ] && sudo=sudo
  echo "$1: installing love (the peer)" >&2
  { $sudo apt-get update -qq && DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends love; } >/dev/null 2>&1 \
    || { echo "$1: love could not be installed; its column is skipped" >&2; return 1; }
}
