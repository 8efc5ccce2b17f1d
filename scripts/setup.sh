#!/usr/bin/env bash
# Installs what the app and its tests need on a fresh machine; does nothing when it is all there.
# When it cannot install (no apt-get, no root and no password-less sudo outside a terminal, offline)
# it says what is missing and how to install it, and carries on: the app runs without most of it.
set -euo pipefail

# Where the system's libraries are looked for; tests point it at a fake root.
root="${CITYWALK_SETUP_ROOT:-}"

need=()
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
command -v xauth >/dev/null 2>&1 || need+=(xauth)
command -v ffmpeg >/dev/null 2>&1 || need+=(ffmpeg)
# Read the whole list before searching it: "grep -q" in a pipe stops reading at the first match,
# fc-list then dies of SIGPIPE, and under pipefail the font would count as missing.
fonts="$(fc-list : family 2>/dev/null || true)"
grep -qi dejavu <<<"$fonts" || need+=(fonts-dejavu-core)
# The window (raylib on GLFW) loads OpenGL and these X libraries at run time; Xvfb does not bring them.
libs="$( (ldconfig -p || /sbin/ldconfig -p) 2>/dev/null || true)"
for pair in libGL.so.1:libgl1 libGLX_mesa.so.0:libglx-mesa0 libX11.so.6:libx11-6 libXrandr.so.2:libxrandr2 \
            libXinerama.so.1:libxinerama1 libXcursor.so.1:libxcursor1 libXi.so.6:libxi6; do
  grep -qF "${pair%%:*}" <<<"$libs" || need+=("${pair#*:}")
done
compgen -G "$root/usr/lib/*/dri/swrast_dri.so" >/dev/null || need+=(libgl1-mesa-dri)

[ ${#need[@]} -eq 0 ] && exit 0

advise() {
  echo "setup: $1; the missing packages are: ${need[*]}" >&2
  echo "setup: install them with: sudo apt-get install --no-install-recommends ${need[*]}" >&2
  exit 0
}

command -v apt-get >/dev/null 2>&1 || advise "there is no apt-get here"
sudo_cmd=()
if [ "$(id -u)" -ne 0 ]; then
  command -v sudo >/dev/null 2>&1 || advise "not root and there is no sudo"
  # Ask for a password only when someone is at the terminal to type it.
  if [ -t 0 ]; then sudo_cmd=(sudo); else sudo_cmd=(sudo -n); fi
fi
echo "setup: installing ${need[*]}"
"${sudo_cmd[@]}" apt-get update -qq || advise "apt-get update failed (offline?)"
DEBIAN_FRONTEND=noninteractive "${sudo_cmd[@]}" apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null \
  || advise "apt-get install failed"
