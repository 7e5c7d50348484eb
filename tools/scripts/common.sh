# Shared by ./play, ./test and ./dev.
set -euo pipefail
root=$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)
export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1

# Debian's names for what the window, the fonts, the sound and the tests need.
font_packages=(libfontconfig1 fonts-noto-cjk)
window_packages=(libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxcursor1 libxi6 libxinerama1 libxrandr2)
sound_packages=(libpulse0)
virtual_display_packages=(xvfb xauth xdotool openbox)

fail() {
  echo "$*" >&2
  exit 1
}

# Installs those of the named packages that are missing. Other systems are only told, unless they need nothing.
need_packages() {
  [ "$(uname -s)" = Linux ] || return 0
  if ! command -v apt-get >/dev/null; then
    echo "If this does not start, install your system's equivalents of these Debian packages: $*" >&2
    return 0
  fi

  local installed missing=() sudo=()
  installed=$(dpkg-query -W -f '${db:Status-Status} ${Package}\n' "$@" 2>/dev/null || true)
  for package in "$@"; do
    grep -qxF "installed $package" <<<"$installed" || missing+=("$package")
  done
  [ ${#missing[@]} -gt 0 ] || return 0

  echo "Installing system packages: ${missing[*]}" >&2
  [ "$(id -u)" = 0 ] || sudo=(sudo)
  { "${sudo[@]}" apt-get update -qq || true; } >&2
  "${sudo[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >&2 ||
    fail "Could not install them. As root, run: apt-get install ${missing[*]}"
}

# build PROJECT CONFIGURATION: quiet unless it fails.
# The projects mostly build in a chain, so more build processes cost more to start than they save.
build() {
  command -v dotnet >/dev/null || fail "The .NET 10 SDK is needed: https://dotnet.microsoft.com/download"
  local output
  output=$(dotnet build "$root/$1" -c "$2" -v quiet -m:1 2>&1) || fail "$(awk '!seen[$0]++' <<<"$output")"
}

# run PROJECT CONFIGURATION [ARGUMENT...]: brings the project and the content up to date, then becomes the program.
# Even a build with nothing to do takes seconds, so it is skipped when no source has changed.
run() {
  local project=$1 configuration=$2
  shift 2
  local program packer stamp
  program=$(assembly_of "$project" "$configuration")
  packer=$(assembly_of Emberway.Packer "$configuration")
  stamp="$root/artifacts/$(basename "$project").$configuration.built"

  mkdir -p "$root/artifacts"
  touch "$stamp.begun"
  if [ ! -f "$stamp" ] || [ ! -f "$program" ] || [ ! -d "$root/artifacts/packed" ] ||
    changed_since "$stamp" "$root"/{src,tools,tests} "$root"/Directory.*; then
    echo "Building..." >&2
    build "$project" "$configuration"
  elif changed_since "$stamp" "$root/content"; then
    dotnet "$packer" "$root" >&2
  fi
  touch -r "$stamp.begun" "$stamp"
  exec dotnet "$program" "$@"
}

# assembly_of PROJECT CONFIGURATION
assembly_of() { echo "$root/artifacts/bin/$(basename "$1")/$2/$(basename "$1").dll"; }

# changed_since FILE PATH...
changed_since() { [ -n "$(find "${@:2}" -newer "$1" -print -quit)" ]; }
