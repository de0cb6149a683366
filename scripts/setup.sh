#!/usr/bin/env bash
# Installs what a fresh machine lacks to build, run and test the shell:
# a virtual display (Xvfb) with Mesa's software OpenGL, the LZMA tool the tests compare against (its
# liblzma is what the shell decodes LZMA data with), and
# nginx, openssl and rsync for the production path (the site of deploy/nginx, a key made as the README
# says, deploy/sync-release.sh), and curl and aria2c beside which the downloader benchmark runs.
set -euo pipefail
need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/aarch64-linux-gnu/dri/swrast_dri.so ] || need+=(libgl1-mesa-dri)
command -v xz >/dev/null 2>&1 || need+=(xz-utils)
[ -x /usr/sbin/nginx ] || command -v nginx >/dev/null 2>&1 || need+=(nginx-light)
command -v openssl >/dev/null 2>&1 || need+=(openssl)
command -v rsync >/dev/null 2>&1 || need+=(rsync)
# The downloader benchmark's references (its set-up check runs in the tests).
command -v curl >/dev/null 2>&1 || need+=(curl)
command -v aria2c >/dev/null 2>&1 || need+=(aria2)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" -ne 0 ]; then
    echo "setup: please install: ${need[*]} (needs root)" >&2
    exit 1
  fi
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq
  apt-get install -y -qq "${need[@]}" >/dev/null
fi
