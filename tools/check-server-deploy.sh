#!/usr/bin/env bash
# Checks what an operator installs from artifacts/BlockQuorvel.Server-linux-x64 (made by
# tools/publish-server.sh): the systemd unit passes `systemd-analyze verify` with no complaint,
# the nginx example passes `nginx -t`, and the published server starts from a clean folder without
# .NET, prints its version and commit, and answers /healthz and /readyz.
set -euo pipefail
cd "$(dirname "$0")/.."

folder="artifacts/BlockQuorvel.Server-linux-x64"
[ -x "$folder/BlockQuorvel.Server" ] || { echo "check-server-deploy.sh: run tools/publish-server.sh linux-x64 first" >&2; exit 2; }
work="$(mktemp -d)"
server_pid=""
cleanup() {
  [ -z "$server_pid" ] || kill "$server_pid" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

# The unit as installed, pointing at this build's executable (verify checks that it exists).
mkdir -p "$work/opt"
cp -r "$folder" "$work/opt/server"
sed -e "s|/opt/blockquorvel-server/|$work/opt/server/|g" -e "s|^EnvironmentFile=|EnvironmentFile=-|" \
  deploy/blockquorvel-server.service > "$work/blockquorvel-server.service"
out="$(systemd-analyze verify "$work/blockquorvel-server.service" 2>&1)" || { echo "$out" >&2; exit 1; }
if [ -n "$out" ]; then echo "systemd-analyze verify complained:" >&2; echo "$out" >&2; exit 1; fi
echo "unit: systemd-analyze verify passed"

if command -v nginx >/dev/null 2>&1 && command -v openssl >/dev/null 2>&1; then
  openssl req -x509 -newkey rsa:2048 -nodes -days 1 -subj /CN=game.example.org \
    -keyout "$work/key.pem" -out "$work/cert.pem" >/dev/null 2>&1
  sed -e "s|/etc/ssl/certs/game.example.org.pem|$work/cert.pem|" -e "s|/etc/ssl/private/game.example.org.key|$work/key.pem|" \
    deploy/nginx/blockquorvel.conf > "$work/site.conf"
  printf 'pid %s/nginx.pid;\nerror_log stderr;\nevents {}\nhttp {\n  access_log off;\n  include %s/site.conf;\n}\n' "$work" "$work" > "$work/nginx.conf"
  nginx -t -q -c "$work/nginx.conf" -p "$work" || { echo "nginx -t refused deploy/nginx/blockquorvel.conf" >&2; exit 1; }
  echo "nginx example: nginx -t passed"
fi

# The published server, started without .NET on the path and without the development settings.
version="$(env -i PATH=/usr/bin:/bin "$work/opt/server/BlockQuorvel.Server" --version)"
echo "$version" | grep -Eq '^BlockQuorvel.Server [0-9]+\.[0-9]+\.[0-9]+.* \(commit [0-9a-f]{7,}\)$' || { echo "unexpected --version: $version" >&2; exit 1; }
port="$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')"
env -i PATH=/usr/bin:/bin HOME="$work" BLOCKQUORVEL_APP_KEY=deploy-check-key-0123456789abcdef \
  "$work/opt/server/BlockQuorvel.Server" --urls "http://127.0.0.1:$port" --data "$work/data" > "$work/server.log" 2>&1 &
server_pid=$!
for _ in $(seq 1 100); do
  curl -fsS "http://127.0.0.1:$port/readyz" > "$work/ready.json" 2>/dev/null && break
  kill -0 "$server_pid" 2>/dev/null || { cat "$work/server.log" >&2; exit 1; }
  sleep 0.2
done
grep -q '"ready"' "$work/ready.json" || { echo "no /readyz answer" >&2; cat "$work/server.log" >&2; exit 1; }
curl -fsS "http://127.0.0.1:$port/healthz" | grep -q '"status":"ok"'
if grep -qi "development key" "$work/server.log"; then echo "the published server uses the development key" >&2; exit 1; fi
echo "published server: $version, /healthz and /readyz answer"
