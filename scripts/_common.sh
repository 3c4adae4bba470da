# Shared by the scripts: where the tree is, and installing what the game needs.
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

# Debian packages the game needs at run time: software OpenGL, a virtual display and the fonts.
VELMORA_DEBS=(xvfb xauth xdotool libgl1 libgl1-mesa-dri libegl1 libgles2 fonts-noto-core fonts-quattrocento fonts-symbola fonts-droid-fallback fontconfig)

ensure_debs() {
    local missing=()
    for p in "${VELMORA_DEBS[@]}"; do
        dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
    done
    [ ${#missing[@]} -eq 0 ] && return 0
    echo "Installing: ${missing[*]}"
    local sudo=""
    [ "$(id -u)" -ne 0 ] && sudo="sudo"
    $sudo apt-get update -qq >/dev/null
    DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
}
