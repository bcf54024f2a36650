// Download-rate client for loopback servers: each connection fetches one path over and over
// (HTTP/1.1 keep-alive) for a fixed time, reading with large buffers so that the client is not
// what limits the rate. Prints bytes per second over all connections and the download count.
//
//   dlbench HOST PORT PATH SECONDS CONNECTIONS
#define _GNU_SOURCE
#include <arpa/inet.h>
#include <errno.h>
#include <netinet/in.h>
#include <netinet/tcp.h>
#include <pthread.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <strings.h>
#include <sys/socket.h>
#include <time.h>
#include <unistd.h>

#define BUF_SIZE (4 * 1024 * 1024)

static const char *host, *path;
static int port;
static double seconds;

typedef struct {
    long long bytes;
    long downloads;
    int failed;
} result_t;

static double now(void) {
    struct timespec ts;
    clock_gettime(CLOCK_MONOTONIC, &ts);
    return ts.tv_sec + ts.tv_nsec / 1e9;
}

static int connect_to(void) {
    int fd = socket(AF_INET, SOCK_STREAM, 0);
    if (fd < 0) return -1;
    struct sockaddr_in addr = {.sin_family = AF_INET, .sin_port = htons(port)};
    if (inet_pton(AF_INET, host, &addr.sin_addr) != 1 || connect(fd, (struct sockaddr *)&addr, sizeof addr) != 0) {
        close(fd);
        return -1;
    }
    int one = 1;
    setsockopt(fd, IPPROTO_TCP, TCP_NODELAY, &one, sizeof one);
    return fd;
}

// Reads one response; returns its body length or -1.
static long long read_response(int fd, char *buf) {
    size_t have = 0;
    char *end = NULL;
    while (!end) {
        if (have == BUF_SIZE) return -1;
        ssize_t n = recv(fd, buf + have, BUF_SIZE - have, 0);
        if (n <= 0) return -1;
        have += n;
        end = memmem(buf, have, "\r\n\r\n", 4);
    }
    size_t head = end + 4 - buf;
    if (strncmp(buf, "HTTP/1.1 200", 12) != 0) return -1;
    long long length = -1;
    for (char *line = buf; line < end; line = strstr(line, "\r\n") + 2) {
        if (strncasecmp(line, "Content-Length:", 15) == 0) length = atoll(line + 15);
    }
    if (length < 0) return -1;
    long long remaining = length - (long long)(have - head);
    while (remaining > 0) {
        ssize_t n = recv(fd, buf, remaining < BUF_SIZE ? remaining : BUF_SIZE, 0);
        if (n <= 0) return -1;
        remaining -= n;
    }
    return length;
}

static void *run(void *arg) {
    result_t *r = arg;
    char *buf = malloc(BUF_SIZE);
    char request[1024];
    int len = snprintf(request, sizeof request, "GET %s HTTP/1.1\r\nHost: %s:%d\r\n\r\n", path, host, port);
    int fd = connect_to();
    if (fd < 0) { r->failed = 1; free(buf); return NULL; }
    double stop = now() + seconds;
    while (now() < stop) {
        if (send(fd, request, len, 0) != len) { r->failed = 1; break; }
        long long got = read_response(fd, buf);
        if (got < 0) { r->failed = 1; break; }
        r->bytes += got;
        r->downloads++;
    }
    close(fd);
    free(buf);
    return NULL;
}

int main(int argc, char **argv) {
    if (argc != 6) {
        fprintf(stderr, "usage: %s HOST PORT PATH SECONDS CONNECTIONS\n", argv[0]);
        return 2;
    }
    host = argv[1];
    port = atoi(argv[2]);
    path = argv[3];
    seconds = atof(argv[4]);
    int conns = atoi(argv[5]);
    pthread_t threads[256];
    result_t results[256] = {0};
    if (conns < 1 || conns > 256) return 2;
    double start = now();
    for (int i = 0; i < conns; i++) pthread_create(&threads[i], NULL, run, &results[i]);
    long long bytes = 0;
    long downloads = 0;
    int failed = 0;
    for (int i = 0; i < conns; i++) {
        pthread_join(threads[i], NULL);
        bytes += results[i].bytes;
        downloads += results[i].downloads;
        failed |= results[i].failed;
    }
    double elapsed = now() - start;
    printf("%.0f %ld\n", bytes / elapsed, downloads);
    if (failed) fprintf(stderr, "dlbench: a connection failed\n");
    return failed ? 1 : 0;
}
