#!/usr/bin/env bash
# Runs a command as root in a throwaway copy of this system: an overlay over / in a mount
# namespace of its own, so whatever it installs, removes or writes vanishes when it ends.
#   tools/throwaway-root.sh COMMAND [ARG...]      (in the caller's working folder; needs root)
set -euo pipefail
[ "$EUID" -eq 0 ] || { echo "a throwaway root needs root" >&2; exit 1; }
top="$(mktemp -d /tmp/pictavo-root.XXXXXX)"
trap 'rm -rf "$top"' EXIT
mkdir -p "$top/upper" "$top/work" "$top/root"
unshare --mount --propagation private bash -euc '
    top="$1"; cwd="$2"; shift 2
    mount -t overlay overlay -o "lowerdir=/,upperdir=$top/upper,workdir=$top/work" "$top/root"
    for d in proc sys dev; do mount --rbind "/$d" "$top/root/$d"; done
    exec chroot "$top/root" /bin/bash -c "cd \"\$1\" && shift && exec \"\$@\"" _ "$cwd" "$@"
' _ "$top" "$PWD" "$@"
