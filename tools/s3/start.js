// An S3-compatible server on 127.0.0.1 for the tests: node start.js DIRECTORY BUCKET...
// Prints the port it listens on as one line, and stops when its standard input closes (so it
// never outlives the process that started it).
//
// Besides what the server does, it lists and aborts unfinished multipart uploads (an upload's
// start is the time of its folder's "key" file), and holds every part upload while the file
// DIRECTORY/.hold-parts exists (so a test can stop a publish in the middle of an upload).
'use strict';
const fs = require('fs');
const path = require('path');
const S3rver = require('s3rver');

const sleep = (ms) => new Promise((resolve) => setTimeout(resolve, ms));

// Where the server keeps a bucket's unfinished uploads: one folder per upload holding "key".
function uploadsFolder(directory, bucket) {
  return path.join(directory, bucket, '._S3rver_uploads');
}

function unfinishedUploads(directory, bucket, prefix) {
  const folder = uploadsFolder(directory, bucket);
  if (!fs.existsSync(folder)) return [];
  return fs.readdirSync(folder)
    .map((id) => {
      const keyFile = path.join(folder, id, 'key');
      if (!fs.existsSync(keyFile)) return null;
      return { id, key: fs.readFileSync(keyFile, 'utf8'), initiated: fs.statSync(keyFile).mtime };
    })
    .filter((u) => u && u.key.startsWith(prefix || ''))
    .sort((a, b) => (a.key < b.key ? -1 : a.key > b.key ? 1 : a.id < b.id ? -1 : 1));
}

function uploadsMiddleware(directory) {
  return async (ctx, next) => {
    const url = new URL(ctx.url, 'http://localhost');
    const segments = url.pathname.split('/').filter((s) => s.length > 0).map(decodeURIComponent);
    const [bucket, ...rest] = segments;
    const key = rest.join('/');
    if (ctx.method === 'GET' && segments.length === 1 && url.searchParams.has('uploads')) {
      const uploads = unfinishedUploads(directory, bucket, url.searchParams.get('prefix'));
      const owner = { ID: 'S3RVER', DisplayName: 'S3RVER' };
      ctx.body = {
        ListMultipartUploadsResult: {
          '@': { xmlns: 'http://s3.amazonaws.com/doc/2006-03-01/' },
          Bucket: bucket,
          KeyMarker: '',
          UploadIdMarker: '',
          NextKeyMarker: '',
          NextUploadIdMarker: '',
          Prefix: url.searchParams.get('prefix') || '',
          MaxUploads: 1000,
          IsTruncated: false,
          Upload: uploads.map((u) => ({
            Key: u.key,
            UploadId: u.id,
            Initiator: owner,
            Owner: owner,
            StorageClass: 'STANDARD',
            Initiated: u.initiated.toISOString(),
          })),
        },
      };
      return;
    }
    if (ctx.method === 'DELETE' && key.length > 0 && url.searchParams.has('uploadId')) {
      const id = url.searchParams.get('uploadId');
      const upload = unfinishedUploads(directory, bucket, key).find((u) => u.id === id && u.key === key);
      if (upload) fs.rmSync(path.join(uploadsFolder(directory, bucket), id), { recursive: true, force: true });
      ctx.status = upload ? 204 : 404;
      return;
    }
    if (ctx.method === 'PUT' && url.searchParams.has('uploadId') && url.searchParams.has('partNumber')) {
      while (fs.existsSync(path.join(directory, '.hold-parts'))) await sleep(20);
    }
    await next();
  };
}

async function main() {
  const [directory, ...buckets] = process.argv.slice(2);
  if (!directory || buckets.length === 0) {
    console.error('usage: node start.js DIRECTORY BUCKET...');
    process.exit(2);
  }
  const server = new S3rver({
    address: '127.0.0.1',
    port: 0,
    silent: true,
    directory,
    configureBuckets: buckets.map((name) => ({ name })),
  });
  // Before the server's own routes, which refuse these requests as not implemented.
  server.middleware.splice(server.middleware.length - 1, 0, uploadsMiddleware(directory));
  const { port } = await server.run();
  process.stdout.write(`${port}\n`);
  const stop = () => server.close().finally(() => process.exit(0));
  process.stdin.on('end', stop);
  process.stdin.on('close', stop);
  process.stdin.resume();
}

main().catch((e) => {
  console.error(e);
  process.exit(1);
});
