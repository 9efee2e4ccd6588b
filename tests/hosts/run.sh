#!/usr/bin/env bash
# The distributed store across hosts under network faults: builds the server, then runs the harness
# (as root: it makes network namespaces). Options go to the harness (--help lists them).
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build -c Release src/BlockQuorvel.Server -v q -nologo >/dev/null
exec python3 tests/hosts/harness.py --dll src/BlockQuorvel.Server/bin/Release/net10.0/BlockQuorvel.Server.dll "$@"
