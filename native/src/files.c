/*
 * Whole-file writes for saves. A regular file (or a missing one) is replaced through a temporary
 * file in its folder, flushed to disk and renamed over it, so a process killed mid-save or two
 * processes saving at once leave the old contents or one complete new one. Anything else at the
 * path (a device, a pipe, a symbolic link) is written in place as an ordinary open would: a rename
 * would replace the node itself, and /dev/null must stay a device.
 */
#define _GNU_SOURCE
#include "moonshell_native.h"

#include <errno.h>
#include <fcntl.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/stat.h>
#include <unistd.h>

static int write_all(int fd, const char *data, size_t len) {
  for (size_t done = 0; done < len;) {
    ssize_t n = write(fd, data + done, len - done);
    if (n > 0)
      done += (size_t)n;
    else if (n < 0 && errno != EINTR)
      return errno;
  }
  return 0;
}

static int write_in_place(const char *path, const char *data, size_t len) {
  int fd = open(path, O_WRONLY | O_CREAT | O_TRUNC | O_CLOEXEC, 0666);
  if (fd < 0) return errno;
  int err = write_all(fd, data, len);
  if (close(fd) != 0 && err == 0) err = errno;
  return err;
}

MS_API int moonshell_write_whole(const char *path, const char *data, size_t len) {
  static unsigned long counter = 0;
  struct stat st;
  int exists = lstat(path, &st) == 0;
  if (!exists && errno != ENOENT) return errno;
  if (exists && S_ISDIR(st.st_mode)) return EISDIR;
  if (exists && !S_ISREG(st.st_mode)) return write_in_place(path, data, len);

  const char *slash = strrchr(path, '/');
  size_t folder = slash == NULL ? 0 : (size_t)(slash - path) + 1;
  const char *name = path + folder;
  if (*name == '\0') return EISDIR;
  size_t size = strlen(path) + 64;
  char *temp = malloc(size);
  if (temp == NULL) return ENOMEM;
  int err = EEXIST;
  for (int attempt = 0; attempt < 100 && err == EEXIST; attempt++) {
    /* A name of its own per save: concurrent writers never share a temporary file. The leading
     * dot keeps it out of plain folder listings. */
    snprintf(temp, size, "%.*s.%s.%ld.%lu.tmp", (int)folder, path, name, (long)getpid(),
             __atomic_add_fetch(&counter, 1, __ATOMIC_RELAXED));
    int fd = open(temp, O_WRONLY | O_CREAT | O_EXCL | O_CLOEXEC, 0666);
    if (fd < 0) {
      err = errno;
      continue;
    }
    err = write_all(fd, data, len);
    /* The new file keeps the old one's permissions, as a write in place would have. */
    if (err == 0 && exists && fchmod(fd, st.st_mode & 07777) != 0) err = errno;
    if (err == 0 && fsync(fd) != 0) err = errno;
    if (close(fd) != 0 && err == 0) err = errno;
    if (err == 0 && rename(temp, path) != 0) err = errno;
    if (err != 0) unlink(temp);
  }
  free(temp);
  return err;
}
