#!/usr/bin/env bash
# Checks what deploy/ ships, on this machine and on loopback only:
#   units      systemd-analyze verify on both units (their ExecStart pointed at a real build)
#   nginx      Debian's nginx with deploy/nginx/trivora.conf in front of two instances started with
#              the template unit's command line: requests reach both, and X-Forwarded-For is
#              overwritten by the proxy and believed by the instances from the proxy only
#   container  the image's settings as the SDK computes them (user, port, command, data folder),
#              and the published server run the way the image runs it: as the image's user, with its
#              command line and environment, answering the health command the compose file uses
# Prints "deploy: NAME passed" or "deploy: NAME failed: WHY" for each; exits 1 if any failed.
# Needs a Release build of the solution. Usage: deploy/check.sh [units|nginx|container]...
set -uo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
server_dll=$root/src/Trivora.Server/bin/Release/net10.0/trivora-server.dll
work=$(mktemp -d /tmp/trivora-deploy.XXXXXX)
chmod 755 "$work"
pids=()
cleanup() {
  for p in "${pids[@]}"; do
    if kill -0 "$p" 2>/dev/null; then kill "$p" 2>/dev/null; wait "$p" 2>/dev/null; fi
  done
  rm -rf "$work"
}
trap cleanup EXIT
failures=0
pass() { echo "deploy: $1 passed"; }
fail() { echo "deploy: $1 failed: $2"; failures=$((failures + 1)); }

free_port() {
  local port
  for port in $(seq "$1" $(($1 + 200))); do
    if ! (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; then echo "$port"; return 0; fi
  done
  return 1
}
wait_healthy() { # ORIGIN
  for _ in $(seq 1 150); do
    if [ "$(curl -fs "$1/healthz" 2>/dev/null)" = "ok" ]; then return 0; fi
    sleep 0.1
  done
  return 1
}
# The ExecStart line of a unit, its program and %i replaced.
exec_start() { # UNIT PROGRAM INSTANCE
  grep '^ExecStart=' "$1" | head -1 | sed -e 's/^ExecStart=//' -e "s|/opt/trivora/trivora-server|$2|" -e "s|%i|$3|g"
}

check_units() {
  if ! command -v systemd-analyze >/dev/null 2>&1; then
    fail units "systemd-analyze is missing"
    return
  fi
  local dir=$work/units
  mkdir -p "$dir"
  local apphost=$root/src/Trivora.Server/bin/Release/net10.0/trivora-server
  for unit in deploy/trivora-server.service deploy/trivora-server@.service; do
    sed "s|/opt/trivora/trivora-server|$apphost|" "$unit" >"$dir/$(basename "$unit")"
  done
  local out
  out=$(systemd-analyze verify --man=no "$dir/trivora-server.service" "$dir/trivora-server@8081.service" 2>&1)
  if [ $? -ne 0 ] || [ -n "$out" ]; then fail units "$out"; else pass units; fi
}

check_nginx() {
  if ! command -v nginx >/dev/null 2>&1; then
    fail nginx "nginx is missing (apt-get install nginx)"
    return
  fi
  local a b p
  a=$(free_port 18081) && b=$(free_port $((a + 1))) && p=$(free_port $((b + 1))) || { fail nginx "no free ports"; return; }
  # Two instances as the template unit starts them (each on a SQLite file of its own here), with a
  # small allowance so that a client's own limit shows.
  local i port
  for i in 1 2; do
    port=$([ "$i" = 1 ] && echo "$a" || echo "$b")
    # shellcheck disable=SC2046
    dotnet $(exec_start deploy/trivora-server@.service "$server_dll" "$port") \
      --db "$work/instance$i.db" --rate-limit 1 --rate-burst 4 >"$work/instance$i.log" 2>&1 &
    pids+=($!)
  done
  mkdir -p "$work/nginx/tmp"
  # The shipped site as it is, but on plain HTTP on loopback and the instances' test ports.
  sed -e "s|listen 443 ssl;|listen 127.0.0.1:$p;|" -e '/ssl_certificate/d' \
      -e "s|127.0.0.1:8081|127.0.0.1:$a|" -e "s|127.0.0.1:8082|127.0.0.1:$b|" \
      deploy/nginx/trivora.conf >"$work/nginx/trivora.conf"
  cat >"$work/nginx/nginx.conf" <<EOF
worker_processes 1;
error_log $work/nginx/error.log;
pid $work/nginx/nginx.pid;
events { worker_connections 256; }
http {
    access_log off;
    client_body_temp_path $work/nginx/tmp/body;
    proxy_temp_path $work/nginx/tmp/proxy;
    fastcgi_temp_path $work/nginx/tmp/fastcgi;
    uwsgi_temp_path $work/nginx/tmp/uwsgi;
    scgi_temp_path $work/nginx/tmp/scgi;
    include $work/nginx/trivora.conf;
}
EOF
  nginx -t -q -c "$work/nginx/nginx.conf" -p "$work/nginx" 2>"$work/nginx/test.log" || { fail nginx "configuration refused: $(cat "$work/nginx/test.log")"; return; }
  nginx -c "$work/nginx/nginx.conf" -p "$work/nginx" -g 'daemon off;' 2>>"$work/nginx/error.log" &
  pids+=($!)
  wait_healthy "http://127.0.0.1:$a" && wait_healthy "http://127.0.0.1:$b" || { fail nginx "an instance did not start: $(tail -3 "$work"/instance*.log)"; return; }
  local proxy=http://127.0.0.1:$p/trivora/app
  for _ in $(seq 1 50); do curl -fs "$proxy/" >/dev/null 2>&1 && break; sleep 0.1; done

  # Requests through the proxy reach both instances.
  local n
  for n in $(seq 1 4); do
    curl -fs --interface 127.0.0.2 "$proxy/checkuser.php?email=probe$n%40uni.edu" >/dev/null || true
  done
  grep -q "checkuser.php" "$work/instance1.log" && grep -q "checkuser.php" "$work/instance2.log" \
    || { fail nginx "requests did not reach both instances"; return; }

  # Each client address (127.0.0.2, 127.0.0.3) has its own limit, whatever header it sends itself.
  local codes2="" codes3=""
  for n in $(seq 1 20); do
    codes2+=" $(curl -s -o /dev/null -w '%{http_code}' --interface 127.0.0.2 -H "X-Forwarded-For: 198.51.100.$n" "$proxy/checkuser.php?email=a%40uni.edu")"
  done
  for n in $(seq 1 3); do
    codes3+=" $(curl -s -o /dev/null -w '%{http_code}' --interface 127.0.0.3 "$proxy/checkuser.php?email=a%40uni.edu")"
  done
  echo "deploy: nginx: one client naming a new address each time:$codes2; another:$codes3" >&2
  case "$codes2" in *429*) ;; *) fail nginx "a client naming a new address in each request was never limited:$codes2"; return ;; esac
  [ "$codes3" = " 200 200 200" ] || { fail nginx "another client was limited with the first:$codes3"; return; }
  # And nobody but the proxy is believed: straight to an instance, the header buys nothing.
  local direct=""
  for n in $(seq 1 12); do
    direct+=" $(curl -s -o /dev/null -w '%{http_code}' --interface 127.0.0.4 -H "X-Forwarded-For: 198.51.100.$n" "http://127.0.0.1:$a/trivora/app/checkuser.php?email=a%40uni.edu")"
  done
  case "$direct" in *429*) pass nginx ;; *) fail nginx "a header sent straight to an instance was believed:$direct" ;; esac
}

check_container() {
  local config
  config=$(dotnet msbuild src/Trivora.Server/Trivora.Server.csproj -t:ComputeContainerConfig -p:Configuration=Release -nologo \
    -getProperty:ContainerUser -getProperty:ContainerBaseImage -getItem:ContainerPort -getItem:ContainerAppCommandArgs \
    -getItem:ContainerEnvironmentVariables 2>&1) || { fail container "the SDK could not compute the image settings: $config"; return; }
  local user base
  user=$(printf '%s' "$config" | grep -o '"ContainerUser": "[^"]*"' | cut -d'"' -f4)
  base=$(printf '%s' "$config" | grep -o '"ContainerBaseImage": "[^"]*"' | cut -d'"' -f4)
  case "$user" in '' | 0 | root) fail container "the image would run as root ($user)"; return ;; esac
  case "$base" in */dotnet/aspnet:10.0*) ;; *) fail container "unexpected base image $base"; return ;; esac
  printf '%s' "$config" | grep -q '"Identity": "8080"' || { fail container "port 8080 is not exposed"; return; }
  printf '%s' "$config" | tr -d '\n ' | grep -q '"Identity":"TRIVORA_DATA_DIR","Value":"/data"' || { fail container "no data folder /data"; return; }
  local args
  args=$(printf '%s' "$config" | sed -n '/"ContainerAppCommandArgs"/,/\]/p' | grep -o '"Identity": "[^"]*"' | cut -d'"' -f4 | tr '\n' ' ')
  [ "${args% }" = "serve --urls http://0.0.0.0:8080" ] || { fail container "unexpected command: $args"; return; }

  # The published server, run as the image runs it: its user, its command with the port moved to a
  # free one on loopback, its data folder; checked with the health command of deploy/compose.yaml.
  dotnet publish src/Trivora.Server -c Release -r linux-x64 --self-contained false -o "$work/app" -v q -nologo >"$work/publish.log" 2>&1 \
    || { fail container "publish failed: $(tail -3 "$work/publish.log")"; return; }
  chmod -R a+rX "$work/app"
  mkdir -p "$work/data" && chown "$user" "$work/data"
  local port
  port=$(free_port 18180) || { fail container "no free port"; return; }
  # shellcheck disable=SC2086
  setpriv --reuid="$user" --regid="$user" --clear-groups env -i PATH="$PATH" TRIVORA_DATA_DIR="$work/data" \
    "$work/app/trivora-server" ${args//0.0.0.0:8080/127.0.0.1:$port} >"$work/container.log" 2>&1 &
  pids+=($!)
  local pid=$!
  local healthy=1
  for _ in $(seq 1 150); do
    if "$work/app/trivora-server" health --url "http://127.0.0.1:$port/healthz" 2>/dev/null; then healthy=0; break; fi
    sleep 0.1
  done
  [ $healthy -eq 0 ] || { fail container "the health command never passed: $(tail -3 "$work/container.log")"; return; }
  [ -f "$work/data/trivora-server.db" ] || { fail container "no database in the data folder"; return; }
  kill "$pid"; wait "$pid" 2>/dev/null
  if "$work/app/trivora-server" health --url "http://127.0.0.1:$port/healthz" 2>/dev/null; then
    fail container "the health command passed with no server"
  else
    pass container
  fi
}

[ -f "$server_dll" ] || { echo "deploy: build the solution first (dotnet build Trivora.slnx -c Release)" >&2; exit 1; }
checks=("$@")
[ ${#checks[@]} -gt 0 ] || checks=(units nginx container)
for c in "${checks[@]}"; do "check_$c"; done
[ "$failures" -eq 0 ]
