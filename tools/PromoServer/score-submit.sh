#!/usr/bin/env bash
# Submits one replay file to the score server, signed as the game signs it (see README, World leaderboards):
#   tools/PromoServer/score-submit.sh PLAYER SECRET_BASE64 NAME FILE.kcr [URL]
# The player must be registered first (POST /api/v1/players with the same id and secret).
set -euo pipefail
[[ $# -ge 4 ]] || { echo "usage: $0 PLAYER SECRET_BASE64 NAME FILE.kcr [URL]" >&2; exit 2; }
player=$1 secret=$2 name=$3 file=$4 url=${5:-http://127.0.0.1:5080}
body=$(mktemp)
trap 'rm -f "$body"' EXIT
# A name holds no quote or backslash (the server refuses those), so it goes into the JSON as it is.
printf '{"name": "%s", "replay": "%s"}' "$name" "$(base64 -w0 "$file")" >"$body"
hex() { od -An -tx1 -v | tr -d ' \n'; }
time=$(date +%s)
nonce=$(head -c 16 /dev/urandom | hex)
digest=$(sha256sum "$body" | cut -d' ' -f1)
key=$(printf %s "$secret" | base64 -d | hex)
signature=$(printf 'POST\n/api/v1/scores\n%s\n%s\n%s' "$time" "$nonce" "$digest" |
  openssl dgst -sha256 -mac HMAC -macopt "hexkey:$key" | sed 's/.*= //')
curl -sS -X POST "$url/api/v1/scores" -H 'Content-Type: application/json' \
  -H "X-KC-Player: $player" -H "X-KC-Time: $time" -H "X-KC-Nonce: $nonce" -H "X-KC-Signature: $signature" \
  --data-binary @"$body"
echo
