// Hostile client for loopback servers: keeps CONNECTIONS connections open, each sending PIPELINE
// requests for PATH at once and never reading an answer. A connection the server closes is opened
// again, at most MAX_OPENS times in all. Stops by itself after SECONDS.
//
//   hostile HOST PORT PATH CONNECTIONS SECONDS PIPELINE MAX_OPENS
// Prints: opens, connections closed by the server, requests sent.
#define _GNU_SOURCE
#include <arpa/inet.h>
#include <errno.h>
#include <fcntl.h>
#include <netinet/in.h>
#include <poll.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/socket.h>
#include <time.h>
#include <unistd.h>

static struct sockaddr_in addr;
static char request[1024];
static size_t request_len;

typedef struct {
    int fd;
    int sent;        // whole requests sent
    size_t partial;  // bytes of the next request already sent
} conn_t;

static double now(void) {
    struct timespec ts;
    clock_gettime(CLOCK_MONOTONIC, &ts);
    return ts.tv_sec + ts.tv_nsec / 1e9;
}

static int open_one(void) {
    int fd = socket(AF_INET, SOCK_STREAM | SOCK_NONBLOCK, 0);
    if (fd < 0) return -1;
    // A small receive window: the answers pile up on the server's side, as with a client that stalls.
    int small = 4096;
    setsockopt(fd, SOL_SOCKET, SO_RCVBUF, &small, sizeof small);
    if (connect(fd, (struct sockaddr *)&addr, sizeof addr) < 0 && errno != EINPROGRESS) {
        close(fd);
        return -1;
    }
    return fd;
}

int main(int argc, char **argv) {
    if (argc != 8) {
        fprintf(stderr, "usage: hostile HOST PORT PATH CONNECTIONS SECONDS PIPELINE MAX_OPENS\n");
        return 2;
    }
    int port = atoi(argv[2]), count = atoi(argv[4]), pipeline = atoi(argv[6]);
    double seconds = atof(argv[5]);
    long max_opens = atol(argv[7]);
    memset(&addr, 0, sizeof addr);
    addr.sin_family = AF_INET;
    addr.sin_port = htons(port);
    if (inet_pton(AF_INET, argv[1], &addr.sin_addr) != 1 || !(addr.sin_addr.s_addr == htonl(INADDR_LOOPBACK))) {
        fprintf(stderr, "loopback (127.0.0.1) only\n");
        return 2;
    }
    request_len = (size_t)snprintf(request, sizeof request, "GET %s HTTP/1.1\r\nHost: %s:%d\r\n\r\n", argv[3], argv[1], port);

    conn_t *conns = calloc((size_t)count, sizeof *conns);
    struct pollfd *fds = calloc((size_t)count, sizeof *fds);
    long opens = 0, closed = 0, requests = 0;
    for (int i = 0; i < count; i++) {
        conns[i].fd = open_one();
        if (conns[i].fd >= 0) opens++;
    }
    double end = now() + seconds;
    while (now() < end) {
        for (int i = 0; i < count; i++) {
            fds[i].fd = conns[i].fd;
            fds[i].events = POLLRDHUP | (conns[i].sent < pipeline ? POLLOUT : 0);
            fds[i].revents = 0;
        }
        int ready = poll(fds, (nfds_t)count, 200);
        if (ready < 0 && errno != EINTR) break;
        for (int i = 0; i < count; i++) {
            conn_t *c = &conns[i];
            int dead = c->fd < 0 || (fds[i].revents & (POLLERR | POLLHUP | POLLNVAL | POLLRDHUP));
            if (!dead && (fds[i].revents & POLLOUT)) {
                while (c->sent < pipeline) {
                    ssize_t n = send(c->fd, request + c->partial, request_len - c->partial, MSG_NOSIGNAL);
                    if (n < 0) {
                        if (errno != EAGAIN && errno != EWOULDBLOCK) dead = 1;
                        break;
                    }
                    c->partial += (size_t)n;
                    if (c->partial == request_len) {
                        c->partial = 0;
                        c->sent++;
                        requests++;
                    }
                }
            }
            if (dead) {
                if (c->fd >= 0) {
                    close(c->fd);
                    closed++;
                }
                c->fd = -1;
                c->sent = 0;
                c->partial = 0;
                if (opens < max_opens) {
                    c->fd = open_one();
                    if (c->fd >= 0) opens++;
                }
            }
        }
    }
    for (int i = 0; i < count; i++)
        if (conns[i].fd >= 0) close(conns[i].fd);
    printf("%ld %ld %ld\n", opens, closed, requests);
    return 0;
}
