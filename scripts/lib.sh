# Shell helpers shared by the project's scripts (sourced, not run).

# need_pkg COMMAND PACKAGE: installs a Debian package when its command is missing and we may
need_pkg() {
  if ! command -v "$1" >/dev/null 2>&1; then
    if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
      echo "installing $2"
      (apt-get update -qq || true) >/dev/null 2>&1
      DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "$2" >/dev/null
    else
      echo "missing $1 (package $2) and cannot install it" >&2
      exit 1
    fi
  fi
}
