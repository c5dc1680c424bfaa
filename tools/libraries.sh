# The shared library check of run.sh and test.sh (sourced by both): which of the shared libraries a
# script needs the dynamic loader cannot find, and so which Debian packages to install.
#
#   absent_library_packages "libGL.so.1=libgl1 libgl1-mesa-dri" "libX11.so.6=libx11-6" ...
#
# prints the packages of each library that is absent, one per line, and nothing when all are there.
# The loader's cache is read once into a variable and searched there: piping `ldconfig -p` into
# `grep -q` fails when grep finds its match and leaves before ldconfig has written the rest (ldconfig
# dies of SIGPIPE and, under pipefail, a present library reads as absent). A library counts as present
# only when a line of the listing names exactly that file, so libGL.so.1 is not found in libGL.so.10.
# ldconfig lives in /sbin on Debian, which a user's PATH may leave out.
absent_library_packages() {
  local ldconfig listing entry lib
  ldconfig=$(command -v ldconfig || true)
  [ -z "$ldconfig" ] && [ -x /sbin/ldconfig ] && ldconfig=/sbin/ldconfig
  listing=""
  [ -n "$ldconfig" ] && listing=$("$ldconfig" -p 2>/dev/null || true)
  for entry in "$@"; do
    lib=${entry%%=*}
    # A listing line: TAB name SPACE (abi) => path
    if ! grep -qF -e "$(printf '\t')$lib (" <<<"$listing"; then
      tr ' ' '\n' <<<"${entry#*=}"
    fi
  done
}
