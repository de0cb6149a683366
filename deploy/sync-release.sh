#!/usr/bin/env bash
# Copies a release tree written by `packer release` (out/cdn) to where the CDN serves it from, in the
# packer's stage order, so players never see a version whose files have not arrived:
#   1. bundles and raw files (named by their content), 2. manifests, 3. version files and release
#   records, 4. the version check's reply.
# Nothing is deleted at the destination: players part-way through an update, and a later rollback,
# still need the files of earlier releases. The packer's own files (history, stamps, locks) stay home.
# A published manifest is never rewritten either (caches keep it for a year): when the destination
# holds other bytes under a manifest name of this tree (it was filled from another tree: another
# signing key, or a tree started again), nothing is copied and the names are listed.
#
#   bash deploy/sync-release.sh out/cdn /srv/shell/cdn            # a local or mounted folder
#   bash deploy/sync-release.sh out/cdn deploy@cdn-origin:/srv/shell/cdn   # over ssh
set -euo pipefail
if [ $# -ne 2 ]; then
  echo "usage: $0 RELEASE_TREE DESTINATION" >&2
  exit 2
fi
src="${1%/}/"
dest="$2"
if [ ! -f "${src}version_reply.txt" ]; then
  echo "sync-release: ${src} holds no release (no version_reply.txt); run packer release first" >&2
  exit 1
fi
command -v rsync >/dev/null 2>&1 || { echo "sync-release: rsync is needed (Debian: apt-get install -y rsync)" >&2; exit 1; }
# Each stage lists the files it copied ("<stage>: <path>"); directories are made as needed.
stage=""
sync() { rsync -rlt --chmod=D755,F644 --out-format="${stage}: %n" "$@" "$src" "$dest" | grep -v '/$' || true; }
private=(--exclude='releases.json' --exclude='release.inputs' --exclude='.release.lock' --exclude='*.tmp' --exclude='.*')
current=(--exclude='*.manifest' --exclude='*.version' --exclude='release.record' --exclude='version_reply.txt')
# Published manifests the destination holds with other bytes (compared by content, before anything is copied).
clashes=$(rsync -rn --checksum --existing --out-format='%n' "${private[@]}" --include='*/' --include='*/*/*.manifest' --exclude='*' "$src" "$dest" | grep -v '/$' || true)
if [ -n "$clashes" ]; then
  {
    echo "sync-release: ${dest} holds other bytes under manifest names of ${src}; a published version is never rewritten, so nothing was copied:"
    echo "$clashes" | sed 's/^/  /'
    echo "The destination was filled from another release tree (another signing key, or a tree started again). Sync this tree to a new destination, or release from the tree the destination came from."
  } >&2
  exit 1
fi
stage=files;     sync "${private[@]}" "${current[@]}" --include='*/' --include='*/*/*' --exclude='*'
stage=manifests; sync --ignore-existing "${private[@]}" --include='*/' --include='*/*/*.manifest' --exclude='*'
stage=current;   sync "${private[@]}" --include='*/' --include='*/*/*.version' --include='*/release.record' --exclude='*'
stage=reply;     sync "${private[@]}" --include='/version_reply.txt' --exclude='*'
echo "sync-release: ${src} -> ${dest} done"
